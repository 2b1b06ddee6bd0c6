using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Themes;
using LoopQuest.Game.Themes.Art;
using LoopQuest.Game.UI;
using LoopQuest.Game.UI.Effects;

namespace LoopQuest.Game.Screens;

/// <summary>The win screen's layout, built in code in the player's theme.</summary>
public static class UIWinScreen
{
    /// <summary>Multipliers of the bar and each option's right-hand boundary (canvas units from the bar's left edge).</summary>
    public static readonly int[] Multipliers = [2, 3, 5, 3, 2];
    const float BarWidth = 900, BarHeight = 96;

    /// <summary>
    /// Builds the win screen under <paramref name="canvas"/> (a full-screen element or the canvas itself), hidden,
    /// and lists it in <paramref name="manager"/>.
    /// </summary>
    public static UIWin AddTo(UIManager manager, Transform canvas)
    {
        var theme = ThemeKit.Theme();
        var ink = ThemeKit.Ink(theme);
        var sub = theme.GetColorById("SubText");
        var panel = ThemeKit.Panel(theme);
        var accent = ScreenKit.Accent;

        var root = ScreenKit.Fill(canvas, "UIWin");
        var win = root.GameObject.AddComponent<UIWin>();

        // The backdrop hides the solved board and keeps touches off it.
        var backdrop = new GameObject("imgBackdrop", root.Transform).AddComponent<Image>();
        backdrop.RectTransform.FillParent();
        backdrop.Color = ThemeKit.Background(theme) with { A = 0.96f };

        // The reference screen stays centred: the canvas always holds all of it, wider or taller.
        var content = ScreenKit.Place(root.Transform, "pnlContent", new Vector2(0.5f), new Vector2(0.5f), new Vector2(1080, 1920), Vector2.Zero);
        var top = new Vector2(0.5f, 1);
        var mid = new Vector2(0.5f);

        var home = ScreenKit.Place(content.Transform, "btnHome", new Vector2(0, 1), new Vector2(0, 1), new Vector2(220, 128), new Vector2(40, -62));
        win.btnHome = Bind(ScreenKit.Button(home, "Home", 50, accent, Color.White, NoOp));

        // Coin counter, centred on its pivot so landings punch it in place.
        var coins = ScreenKit.Place(content.Transform, "pnlCoins", new Vector2(1, 1), mid, new Vector2(320, 120), new Vector2(-200, -126));
        var coinsBack = coins.GameObject.AddComponent<Image>();
        coinsBack.Color = panel;
        coinsBack.CornerRadius = 60;
        coinsBack.RaycastTarget = false;
        var coinIcon = ScreenKit.Place(coins.Transform, "imgCoin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(92, 92), new Vector2(16, 0));
        Icon(coinIcon, theme.GetUiSpriteById("ImgCoin"));
        var coinsText = ScreenKit.Place(coins.Transform, "txtCoins", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(196, 100), new Vector2(112, 0));
        win.txtCoins = ScreenKit.Label(coinsText.Transform, "text", "0", 56, ink, TextAnchor.MiddleLeft);
        win.pnlCoins = coins;

        var congrats = ScreenKit.Place(content.Transform, "imgCongrats", top, mid, new Vector2(880, 180), new Vector2(0, -330));
        win.imgCongrats = congrats.GameObject.AddComponent<Image>();
        win.imgCongrats.RaycastTarget = false;
        ScreenKit.Label(congrats.Transform, "txtCongrats", "WELL DONE!", 84, Color.White);
        foreach (var c in BannerColors) win.congratsSprites.Add(Banner(c));

        var level = ScreenKit.Place(content.Transform, "txtLevel", top, mid, new Vector2(800, 90), new Vector2(0, -470));
        win.txtLevel = ScreenKit.Label(level.Transform, "text", "LEVEL 1", 64, ink);

        for (var i = 0; i < 3; i++)
        {
            // The middle star stands a little higher and larger, as on a podium.
            var size = i == 1 ? 112 : 92;
            var star = ScreenKit.Place(content.Transform, "imgStar" + i, top, mid, new Vector2(size, size), new Vector2((i - 1) * 120, i == 1 ? -572 : -584));
            var img = star.GameObject.AddComponent<Image>();
            img.Sprite = StarArt.Empty;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            win.imgStars.Add(img);
        }
        var result = ScreenKit.Place(content.Transform, "txtResult", top, mid, new Vector2(900, 60), new Vector2(0, -670));
        win.txtResult = ScreenKit.Label(result.Transform, "text", "", 44, ink);
        var note = ScreenKit.Place(content.Transform, "txtNote", top, mid, new Vector2(1000, 56), new Vector2(0, -1405));
        win.txtNote = ScreenKit.Label(note.Transform, "text", "", 38, sub);

        var frame = ScreenKit.Place(content.Transform, "pnlScreenShot", top, mid, new Vector2(700, 520), new Vector2(0, -985));
        var frameImg = frame.GameObject.AddComponent<Image>();
        frameImg.Color = panel;
        frameImg.CornerRadius = 40;
        frameImg.RaycastTarget = false;
        var shot = new GameObject("imgLevelScreenShot", frame.Transform).AddComponent<Image>();
        shot.RectTransform.Set(Vector2.Zero, Vector2.One, mid, new Vector2(-2 * PictureBorder, -2 * PictureBorder), Vector2.Zero);
        shot.PreserveAspect = true;
        shot.RaycastTarget = false;
        win.imgLevelScreenShot = shot;

        var effect = ScreenKit.Place(content.Transform, "claimResourceEffect", top, mid, new Vector2(10, 10), new Vector2(0, -985));

        var share = ScreenKit.Place(content.Transform, "btnShare", top, mid, new Vector2(300, 110), new Vector2(-170, -1318));
        win.btnShare = Bind(ScreenKit.Button(share, "Share", 48, panel, ink, NoOp));
        var themeBtn = ScreenKit.Place(content.Transform, "btnTheme", top, mid, new Vector2(300, 110), new Vector2(170, -1318));
        win.btnTheme = Bind(ScreenKit.Button(themeBtn, "Themes", 48, panel, ink, NoOp));

        // Normal layout: one claim button.
        var normal = ScreenKit.Place(content.Transform, "pnlClaimNormal", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(1080, 480), Vector2.Zero);
        var claim = ScreenKit.Place(normal.Transform, "btnNextLevel_ClaimNormal", mid, mid, new Vector2(600, 160), new Vector2(0, 20));
        win.btnNextLevel_ClaimNormal = ClaimButton(claim, "CLAIM ", theme.GetUiSpriteById("ImgCoin"), accent, out win.txtRewardNormal);
        claim.GameObject.AddComponent<Tamber.Common.ButtonPulse>();
        win.pnlClaimNormal = normal;

        // A replay pays nothing: one way back to the level list instead of the claims.
        var back = ScreenKit.Place(content.Transform, "btnBackToList", new Vector2(0.5f, 0), mid, new Vector2(640, 160), new Vector2(0, 260));
        win.btnBackToList = Bind(ScreenKit.Button(back, "Back to levels", 60, accent, Color.White, NoOp));
        back.GameObject.SetActive(false);

        // Multiplier layout: the bar, the advertisement claim and, later, the plain claim.
        var withAd = ScreenKit.Place(content.Transform, "pnlClaimWithAd", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(1080, 480), Vector2.Zero);
        win.uiMultiCoinsOption = MultiplierBar(withAd.Transform, panel, ink, accent);
        var more = ScreenKit.Place(withAd.Transform, "btnClaimMoreReward", new Vector2(0.5f, 0), mid, new Vector2(640, 160), new Vector2(0, 210));
        win.btnClaimMoreReward = ClaimButton(more, "CLAIM x", theme.GetUiSpriteById("IconVideo"), accent, out var multiplierText);
        more.GameObject.AddComponent<Tamber.Common.ButtonPulse>();
        win.uiMultiCoinsOption.txtMultiplier = multiplierText;
        var greyed = more.GameObject.AddComponent<UIEffect>();
        greyed.IncludeChildren = true;
        more.GameObject.AddComponent<Tamber.Services.AdButtonHelper>().visualObjectsEffected.Add(greyed);
        var plain = ScreenKit.Place(withAd.Transform, "btnNextLevel_ClaimWithAd", new Vector2(0.5f, 0), mid, new Vector2(420, 96), new Vector2(0, 66));
        var plainImg = plain.GameObject.AddComponent<Image>();
        plainImg.Color = Color.Clear;
        win.btnNextLevel_ClaimWithAd = Bind(plain.GameObject.AddComponent<Button>());
        ScreenKit.Label(plain.Transform, "label", "No, thanks", 46, sub);
        win.pnlClaimWithAd = withAd;
        withAd.GameObject.SetActive(false);

        // Coins fly above everything but the touch guard.
        win.claimResourceEffect = effect.GameObject.AddComponent<ClaimResourceEffect>();
        effect.Transform.SetAsLastSibling();

        var block = new GameObject("pnlBlockInput", root.Transform).AddComponent<Image>();
        block.RectTransform.FillParent();
        block.Color = Color.Clear;
        win.pnlBlockInput = block.RectTransform;
        block.GameObject.SetActive(false);

        root.GameObject.SetActive(false);
        manager.uiGroups.Add(win);
        return win;
    }

    /// <summary>Largest the picture's card may be (canvas units): the room between the level title and the buttons.</summary>
    public static readonly Vector2 PictureCardMax = new(940, 520);
    /// <summary>Border of the card round the picture, canvas units.</summary>
    public const float PictureBorder = 20;

    /// <summary>Shapes the picture's card (its parent) to a <paramref name="width"/>×<paramref name="height"/> picture, as large as the room allows.</summary>
    public static void FitPicture(Image picture, int width, int height) => FitPicture(picture, width, height, PictureCardMax, PictureBorder);

    /// <summary>
    /// Shapes a picture and its card (the picture's parent) to a <paramref name="width"/>×<paramref name="height"/>
    /// picture: the card as large as <paramref name="cardMax"/> allows, the picture <paramref name="border"/> inside it.
    /// </summary>
    public static void FitPicture(Image picture, int width, int height, Vector2 cardMax, float border)
    {
        if (width <= 0 || height <= 0 || picture.Transform.Parent is not { } parent) return;
        var room = cardMax - new Vector2(2 * border);
        var scale = MathF.Min(room.X / width, room.Y / height);
        var fit = new Vector2(width * scale, height * scale);
        RectTransform.Of(parent.GameObject).SizeDelta = fit + new Vector2(2 * border);
        // A picture stretched over its card follows it; one of a fixed size is sized too.
        var rect = picture.RectTransform;
        if (rect.AnchorMin == rect.AnchorMax) rect.SizeDelta = fit;
    }

    static readonly Action NoOp = () => { };

    // The screen binds its own handlers when it is created; the kit's button wants one, so it gets none.
    static Button Bind(Button b)
    {
        b.OnClick.RemoveAllListeners();
        return b;
    }

    static void Icon(RectTransform rect, Sprite? sprite)
    {
        var img = rect.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
    }

    /// <summary>An accent button: an icon on the left, then a caption and a value meeting at 62 % of its width.</summary>
    static Button ClaimButton(RectTransform rect, string caption, Sprite? icon, Color fill, out Text value)
    {
        var img = rect.GameObject.AddComponent<Image>();
        img.Color = fill;
        img.CornerRadius = rect.SizeDelta.Y * 0.5f;
        var button = rect.GameObject.AddComponent<Button>();
        var w = rect.SizeDelta.X;
        var iconRect = ScreenKit.Place(rect.Transform, "imgIcon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(44, 0));
        Icon(iconRect, icon);
        var left = ScreenKit.Place(rect.Transform, "txtCaption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(w * 0.62f - 128, 120), new Vector2(128, 0));
        ScreenKit.Label(left.Transform, "text", caption, 60, Color.White, TextAnchor.MiddleRight);
        var right = ScreenKit.Place(rect.Transform, "txtValue", new Vector2(0.62f, 0.5f), new Vector2(0, 0.5f), new Vector2(w * 0.38f - 30, 120), new Vector2(0, 0));
        value = ScreenKit.Label(right.Transform, "text", "", 60, Color.White, TextAnchor.MiddleLeft);
        return button;
    }

    static UIMultiCoinsOption MultiplierBar(Transform parent, Color panel, Color ink, Color accent)
    {
        var holder = ScreenKit.Place(parent, "uiMultiCoinsOption", new Vector2(0.5f, 0), mid, new Vector2(BarWidth, 180), new Vector2(0, 430));
        var bar = holder.GameObject.AddComponent<UIMultiCoinsOption>();
        var options = ScreenKit.Place(holder.Transform, "imgOptions", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(BarWidth, BarHeight), Vector2.Zero);
        var back = options.GameObject.AddComponent<Image>();
        back.Color = panel;
        back.CornerRadius = BarHeight * 0.5f;
        back.RaycastTarget = false;
        bar.imgOptions = options;
        bar.normalColor = ink;
        bar.highlightColor = accent;

        var segment = BarWidth / Multipliers.Length;
        for (var i = 0; i < Multipliers.Length; i++)
        {
            bar.multipliers.Add(Multipliers[i]);
            bar.segmentWidths.Add(segment * (i + 1));
            var cell = ScreenKit.Place(options.Transform, "txtOption" + i, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(segment, BarHeight), new Vector2(segment * i, 0));
            bar.txtOptions.Add(ScreenKit.Label(cell.Transform, "text", "x" + Multipliers[i], 48, ink));
        }

        // The pointer's anchored x is its distance from the bar's left edge. It stands above the bar, pointing at
        // the option, so no label is ever under it.
        var pointer = ScreenKit.Place(holder.Transform, "imgPointer", new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(22, 44), new Vector2(0, BarHeight + 8));
        var pin = pointer.GameObject.AddComponent<Image>();
        pin.Color = accent;
        pin.CornerRadius = 10;
        pin.RaycastTarget = false;
        bar.imgPointer = pointer;
        return bar;
    }

    static readonly Vector2 mid = new(0.5f);

    static readonly Color[] BannerColors =
    [
        Color.FromBytes(240, 120, 70), Color.FromBytes(90, 190, 120), Color.FromBytes(230, 170, 40), Color.FromBytes(170, 100, 220),
    ];

    static readonly Dictionary<Color, Sprite> banners = new();

    /// <summary>
    /// A ribbon with notched tails in <paramref name="color"/>, one sprite per colour. Only the banner a win
    /// draws is painted, when it is first shown.
    /// </summary>
    static Sprite Banner(Color color)
    {
        const int w = 880, h = 180;
        lock (banners)
        {
            if (!banners.TryGetValue(color, out var s))
                banners[color] = s = Sprite.Deferred(w, h, () => PaintBanner(color, w, h), "congrats", 100f);
            return s;
        }
    }

    static Picture PaintBanner(Color color, int w, int h)
    {
        const int tail = 90, band = 130;
        var pic = new Picture(w, h);
        var dark = Color.Lerp(color, Color.Black, 0.25f);
        var bandTop = (h - band) / 2;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var inBand = x >= tail - 20 && x < w - tail + 20 && y >= bandTop && y < bandTop + band;
                if (inBand) { pic.SetPixel(x, y, color); continue; }
                // Tails sit lower than the band and are cut with a V towards the outside.
                var inTailRows = y >= bandTop + 30 && y < h;
                var edge = Math.Min(x, w - 1 - x);
                var notch = Math.Abs(y - (bandTop + 30 + (h - bandTop - 30) / 2f)) * 0.6f;
                if (inTailRows && edge < tail && edge >= 40 - notch) pic.SetPixel(x, y, dark);
            }
        return pic;
    }
}
