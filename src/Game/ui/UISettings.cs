using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using LoopQuest.Game.Platform;
using Tamber.Services;

namespace LoopQuest.Game.UI;

/// <summary>
/// The settings pop-up, opened from the home screen and the in-game bar: the sound switch, the way home, the
/// developer's other games, the keyboard keys, and a hidden spot (the version line) that opens the advertisement
/// mediation debugger when tapped five times within 2 seconds.
/// </summary>
public class UISettings : UIGroup
{
    /// <summary>The build setting that holds the address of the developer's store page.</summary>
    public const string MoreGamesUrlKey = "moreGamesUrl";
    /// <summary>Taps on the debugger spot that open the debugger, and the real seconds each tap counts for.</summary>
    public const int DebuggerTaps = 5;
    public const float DebuggerWindow = 2f;

    /// <summary>The keys the game answers to, as shown under "Keys"; a feature that adds a key adds its line here.</summary>
    public static readonly List<(string Keys, string Does)> KeyList =
    [
        ("Esc", "Close the top window, or settings"),
        ("R", "Start the level again"),
        ("H", "A hint"),
        ("Ctrl+Z", "Undo the last move"),
        ("+ and -", "Zoom the board (hard mode)"),
        ("Arrow keys", "Move the board (hard mode)"),
        ("Home", "Centre the board (hard mode)"),
        ("Double right-click", "Centre the board (hard mode)"),
        ("Mouse wheel", "Zoom the board (hard mode)"),
        ("Right drag", "Move the board (hard mode)"),
        ("F11 or Alt+Enter", "Full screen on and off"),
    ];

    /// <summary>Height of one line of the key list, canvas units.</summary>
    const float KeyLine = 62;

    /// <summary>The animated body.</summary>
    public RectTransform? pnlSettings;
    public Toggle? toggleSound;
    public Button? btnHome;
    public Button? btnMoreGames;
    public Button? btnMediationDebugger;
    public Button? btnClose;
    /// <summary>Taps on the debugger spot within the current window.</summary>
    public int tapCount;

    /// <summary>Opens the mediation debugger of the advertisement service; tests put a counter here.</summary>
    internal static Action openMediationDebugger = AppLovinManager.ShowMediationDebugger;

    protected override void Start()
    {
        if (toggleSound != null)
        {
            toggleSound.IsOn = DataHelper.SfxVolume > 0;
            toggleSound.OnValueChanged.AddListener(OnSoundSettingChanged);
        }
        // Without a store page in the build the button has nothing to open.
        if (btnMoreGames != null && BuildSettings.Current.GetString(MoreGamesUrlKey) == null) btnMoreGames.Interactable = false;
    }

    public override void Show(object? data, Action? onCompleted) =>
        PopupAnimation.Show(this, pnlSettings?.Transform, PopupAnimation.HalfScale, onCompleted);

    public override void Hide() => PopupAnimation.Hide(this, pnlSettings?.Transform, base.Hide);

    /// <summary>Off stores an effects volume of 0; on stores 1 and plays the knock so the player hears sound is back.</summary>
    public void OnSoundSettingChanged(bool value)
    {
        DataHelper.SfxVolume = value ? 1f : 0f;
        if (value) AudioManager.Instance?.PlaySFX("rotate_blocked", true);
    }

    public void OnClickHome()
    {
        Hide();
        NavigationController.Instance?.LoadSceneSelectMode(null);
    }

    /// <summary>Opens the developer's store page named by the build settings in the player's browser.</summary>
    public void OnClickMoreGames()
    {
        AnalyticsManager.LogEvent("more_games");
        var url = BuildSettings.Current.GetString(MoreGamesUrlKey);
        if (url == null)
        {
            Log.Warning($"UISettings: the build settings name no \"{MoreGamesUrlKey}\"; there is no page to open.", this);
            return;
        }
        UrlOpener.Current.Open(url);
    }

    /// <summary>The fifth tap within 2 s of real time (the game's time scale does not matter) opens the debugger.</summary>
    public void OnClickMediationDebugger()
    {
        var taken = tapCount++;
        if (taken == DebuggerTaps - 1) openMediationDebugger();
        Delayed.Call(DebuggerWindow, () => tapCount = 0, GameObject, realTime: true);
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0);

    /// <summary>
    /// Builds the pop-up's look under <paramref name="parent"/> (a full-screen element of a canvas), hidden, in the
    /// theme's text, panel and secondary text colours.
    /// </summary>
    public static UISettings Create(Transform parent, Color ink, Color panel, Color sub)
    {
        var root = ScreenKit.Fill(parent, "UISettings");
        root.GameObject.SetActive(false);
        var screen = root.GameObject.AddComponent<UISettings>();

        // The dim backdrop swallows touches so nothing behind the settings can be pressed.
        var dim = ScreenKit.Fill(root.Transform, "pnlBlockInput").GameObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.55f);

        // Tall enough for every key line above the version line.
        var body = ScreenKit.Place(root.Transform, "pnlSettings", Centre, Centre, new Vector2(900, 830 + KeyList.Count * KeyLine + 150), Vector2.Zero);
        var back = body.GameObject.AddComponent<Image>();
        back.Color = panel;
        back.CornerRadius = 56;
        screen.pnlSettings = body;

        ScreenKit.Label(ScreenKit.Place(body.Transform, "txtTitle", Top, Top, new Vector2(600, 130), new Vector2(0, -40)).Transform, "text", "Settings", 80, ink);
        var close = ScreenKit.Place(body.Transform, "btnClose", new Vector2(1, 1), new Vector2(1, 1), new Vector2(110, 110), new Vector2(-30, -30));
        screen.btnClose = ScreenKit.Button(close, "×", 72, Color.Lerp(panel, ink, 0.15f), ink, screen.Hide);

        // The sound row: its name on the left, the switch on the right.
        var row = ScreenKit.Place(body.Transform, "rowSound", Top, Top, new Vector2(760, 130), new Vector2(0, -210));
        ScreenKit.Label(ScreenKit.Place(row.Transform, "txtSound", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(440, 120), Vector2.Zero).Transform,
            "text", "Sound effects", 56, ink, TextAnchor.MiddleLeft);
        screen.toggleSound = Switch(ScreenKit.Place(row.Transform, "toggleSound", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(200, 104), Vector2.Zero),
            Color.Lerp(panel, ink, 0.15f), ScreenKit.Accent);

        var home = ScreenKit.Place(body.Transform, "btnHome", Top, Top, new Vector2(760, 140), new Vector2(0, -380));
        screen.btnHome = ScreenKit.Button(home, "Home", 58, ScreenKit.Accent, Color.White, screen.OnClickHome);
        var more = ScreenKit.Place(body.Transform, "btnMoreGames", Top, Top, new Vector2(760, 140), new Vector2(0, -550));
        screen.btnMoreGames = ScreenKit.Button(more, "More games", 58, Color.Lerp(panel, ink, 0.15f), ink, screen.OnClickMoreGames);

        // The keys, one line each: the keys on the left, what they do on the right.
        ScreenKit.Label(ScreenKit.Place(body.Transform, "txtKeys", Top, Top, new Vector2(760, 90), new Vector2(0, -730)).Transform,
            "text", "Keys", 54, ink, TextAnchor.MiddleLeft);
        for (var i = 0; i < KeyList.Count; i++)
        {
            var line = ScreenKit.Place(body.Transform, "key " + i, Top, Top, new Vector2(760, KeyLine - 2), new Vector2(0, -830 - i * KeyLine));
            ScreenKit.Label(line.Transform, "keys", KeyList[i].Keys, 36, ink, TextAnchor.MiddleLeft);
            ScreenKit.Label(line.Transform, "does", KeyList[i].Does, 36, sub, TextAnchor.MiddleRight);
        }

        // The version line is the debugger spot: it looks like text and takes taps.
        var version = ScreenKit.Place(body.Transform, "btnMediationDebugger", Bottom, Bottom, new Vector2(600, 90), new Vector2(0, 30));
        version.GameObject.AddComponent<Image>().Color = Color.Clear;
        screen.btnMediationDebugger = version.GameObject.AddComponent<Button>();
        screen.btnMediationDebugger.OnClick.AddListener(screen.OnClickMediationDebugger);
        ScreenKit.Label(version.Transform, "text", VersionLine(), 36, sub);
        return screen;
    }

    static string VersionLine()
    {
        var v = Tamber.Common.GameVersionInfo.BUILD_VERSION;
        return v.Length > 0 ? "Loop Quest " + v : "Loop Quest";
    }

    /// <summary>An on/off switch: a rounded track filled in <paramref name="on"/> while on, with a knob that slides across.</summary>
    internal static Toggle Switch(RectTransform rect, Color off, Color on)
    {
        var h = rect.SizeDelta.Y;
        var track = rect.GameObject.AddComponent<Image>();
        track.Color = off;
        track.CornerRadius = h / 2;
        var fill = ScreenKit.Fill(rect.Transform, "imgOn").GameObject.AddComponent<Image>();
        fill.Color = on;
        fill.CornerRadius = h / 2;
        fill.RaycastTarget = false;
        var knobSize = h - 16;
        var travel = (rect.SizeDelta.X - h) / 2;
        var knob = ScreenKit.Place(rect.Transform, "knob", Centre, Centre, new Vector2(knobSize, knobSize), new Vector2(-travel, 0));
        var knobImg = knob.GameObject.AddComponent<Image>();
        // Just off white: pure white is the light look's panel colour, which a change of look would repaint.
        knobImg.Color = Color.FromBytes(252, 252, 252);
        knobImg.CornerRadius = knobSize / 2;
        knobImg.RaycastTarget = false;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.Graphic = fill;
        toggle.OnValueChanged.AddListener(isOn => knob.AnchoredPosition = new Vector2(isOn ? travel : -travel, 0));
        return toggle;
    }
}
