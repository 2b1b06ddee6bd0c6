using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>
/// The first start of a locked art level: a picture of the board, an unlock for one rewarded advertisement
/// (the level is then played and never offered again), or a skip to the next level.
/// </summary>
public class UIUnlockArtLevel : UIGroup
{
    public sealed class Data
    {
        /// <summary>The level scene's name, remembered in the player's record once unlocked.</summary>
        public string SceneId = "";
        /// <summary>The board picture the level controller took at scene start.</summary>
        public Picture? LevelScreenShot;
    }

    public Image? imgLevelScreenShot;
    public Button? btnUnlock, btnSkip;
    public RectTransform? pnlContains;
    public Data? uiData;
    /// <summary>What the picture shows, when the level file names it.</summary>
    public Text? txtArtName;

    public override void Show(object? data, Action? onCompleted)
    {
        PopupAnimation.Show(this, pnlContains?.Transform, PopupAnimation.HalfScale, onCompleted);
        uiData = data as Data;
        if (btnSkip != null) btnSkip.Interactable = true;
        if (txtArtName != null)
        {
            var name = ArtNameOf(uiData);
            txtArtName.Value = name.Length > 0 ? name : "A picture";
        }
        if (imgLevelScreenShot == null) return;
        var picture = uiData?.LevelScreenShot;
        if (picture == null)
        {
            Log.Error($"UIUnlockArtLevel: {(uiData == null ? "no data was given" : "the data holds no board picture")}; shown without a picture.", this);
            imgLevelScreenShot.Sprite = null;
            return;
        }
        try
        {
            imgLevelScreenShot.ShowPicture(picture, "level screenshot", 100f, new Vector2(0.5f, 0.5f));
            // The picture has the board's shape: its frame takes it rather than leaving bands round it.
            UIWinScreen.FitPicture(imgLevelScreenShot, picture.Width, picture.Height, new Vector2(820, 880), 15);
        }
        catch (Exception e)
        {
            Log.Error($"UIUnlockArtLevel: the board picture could not be shown: {e.Message}", this);
        }
    }

    static string ArtNameOf(Data? data) =>
        data == null ? "" : SceneManager.FindObjectOfType<LevelInfo>()?.Level?.Manager.ArtName ?? "";

    public override void Hide() => PopupAnimation.Hide(this, pnlContains?.Transform, base.Hide);

    /// <summary>Unlocks the level for good for one rewarded advertisement; the level stays loaded and is played.</summary>
    public void OnUnlock()
    {
        if (btnUnlock != null) btnUnlock.Interactable = false;
        var request = uiData;
        AppLovinManager.ShowRewardedAd(() => OnUnlockRewarded(request));
        if (btnUnlock != null) btnUnlock.Interactable = true;
    }

    void OnUnlockRewarded(Data? request)
    {
        AnalyticsManager.LogEvent("level_art_unlock", "level", UserData.Instance.level.ToString(CultureInfo.InvariantCulture));
        Hide();
        if (!GameData.HasInstance) return;
        if (request == null || request.SceneId.Length == 0)
        {
            Log.Error("UIUnlockArtLevel: no scene to unlock; the level is played but not remembered.", this);
            return;
        }
        // One entry per level, whatever the advertisement service calls back.
        if (!UserData.Instance.IsArtLevelUnlocked(request.SceneId)) UserData.Instance.UnlockArtLevel(request.SceneId);
    }

    /// <summary>Leaves the art level locked and goes on to the next level.</summary>
    public void OnSkip()
    {
        if (btnSkip != null && !btnSkip.Interactable) return;
        if (btnSkip != null) btnSkip.Interactable = false;
        var record = UserData.Instance;
        AnalyticsManager.LogEvent("level_art_skip", "level", record.level.ToString(CultureInfo.InvariantCulture));
        Hide();
        var kept = (record.level, record.levelID, record.hardLevel, record.hardLevelID);
        var request = uiData;
        record.NextLevelInCurrentMode();
        var nav = NavigationController.Instance;
        if (nav == null) SkipFailed(kept, request);
        else nav.LoadCurrentLevel(null, true, () => SkipFailed(kept, request));
    }

    /// <summary>The next level could not be loaded: the player is still here, so the record goes back here and the offer returns.</summary>
    void SkipFailed((int Level, int LevelId, int HardLevel, int HardLevelId) kept, Data? request)
    {
        Log.Warning("UIUnlockArtLevel: the next level could not be loaded; the art level stays on offer.", this);
        var record = UserData.Instance;
        (record.level, record.levelID, record.hardLevel, record.hardLevelID) = kept;
        record.Save();
        if (IsDestroyed) return;
        if (UIManager.Instance != null) UIManager.Instance.ShowUIGroupOverlay<UIUnlockArtLevel>(request);
        else Show(request, null);
    }

    /// <summary>Lays the overlay out under <paramref name="canvas"/>, hidden.</summary>
    internal static UIUnlockArtLevel Create(Transform canvas, ThemeConfig theme, Color ink, Color panel)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1);
        var bottom = new Vector2(0.5f, 0);
        var root = ScreenKit.Fill(canvas, "UIUnlockArtLevel");
        var screen = root.GameObject.AddComponent<UIUnlockArtLevel>();
        // Dims and stops the board behind the card.
        root.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var card = ScreenKit.Place(root.Transform, "pnlContains", centre, centre, new Vector2(900, 1500), Vector2.Zero);
        var back = card.GameObject.AddComponent<Image>();
        back.Color = panel;
        back.CornerRadius = 56;
        screen.pnlContains = card;

        var title = ScreenKit.Place(card.Transform, "txtTitle", top, top, new Vector2(820, 110), new Vector2(0, -40));
        ScreenKit.Label(title.Transform, "text", "Art level", 80, ink);
        var name = ScreenKit.Place(card.Transform, "txtArtName", top, top, new Vector2(820, 70), new Vector2(0, -150));
        screen.txtArtName = ScreenKit.Label(name.Transform, "text", "", 50, Color.Lerp(ink, panel, 0.35f));

        var frame = ScreenKit.Place(card.Transform, "pnlPicture", top, top, new Vector2(470, 820), new Vector2(0, -240));
        var frameBack = frame.GameObject.AddComponent<Image>();
        frameBack.Color = Color.Lerp(panel, ink, 0.12f);
        frameBack.CornerRadius = 28;
        frameBack.RaycastTarget = false;
        var shot = ScreenKit.Place(frame.Transform, "imgLevelScreenShot", centre, centre, new Vector2(440, 790), Vector2.Zero);
        screen.imgLevelScreenShot = shot.GameObject.AddComponent<Image>();
        screen.imgLevelScreenShot.PreserveAspect = true;
        screen.imgLevelScreenShot.RaycastTarget = false;

        var unlock = ScreenKit.Place(card.Transform, "btnUnlock", bottom, bottom, new Vector2(600, 160), new Vector2(0, 210));
        screen.btnUnlock = ScreenKit.Button(unlock, "", 56, ScreenKit.Accent, Color.White, screen.OnUnlock);
        var icon = ScreenKit.Place(unlock.Transform, "IconVideo", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(112, 112), new Vector2(28, 0));
        var iconImg = icon.GameObject.AddComponent<Image>();
        iconImg.Sprite = theme.GetUiSpriteById("IconVideo");
        iconImg.PreserveAspect = true;
        iconImg.RaycastTarget = false;
        var price = ScreenKit.Place(unlock.Transform, "txtPrice", centre, centre, new Vector2(440, 150), new Vector2(50, 0));
        ScreenKit.Label(price.Transform, "text", "Unlock", 60, Color.White);
        var grey = unlock.GameObject.AddComponent<UIEffect>();
        grey.IncludeChildren = true;
        unlock.GameObject.AddComponent<AdButtonHelper>().visualObjectsEffected.Add(grey);

        var skip = ScreenKit.Place(card.Transform, "btnSkip", bottom, bottom, new Vector2(420, 130), new Vector2(0, 50));
        screen.btnSkip = ScreenKit.Button(skip, "Skip", 52, Color.Lerp(panel, ink, 0.15f), ink, screen.OnSkip);
        // Hidden from the start: its hide would otherwise play the pop-out as the scene opens.
        root.GameObject.SetActive(false);
        return screen;
    }
}
