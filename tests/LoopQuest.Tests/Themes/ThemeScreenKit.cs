using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Data;
using Tamber.Services;

namespace LoopQuest.Tests.Themes;

/// <summary>
/// A real one-ring level scene (its screens, the theme, shop and coin screens, a theme manager) over a fresh
/// player record, with the theme choice stored before the scene starts, and a ready placeholder advertisement.
/// </summary>
sealed class ThemeScreenKit : IDisposable
{
    const string Json = """
        { "camera": { "size": 6 },
          "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
                      { "ring": "Ring2", "shape": "RingS", "color": "Orange", "at": [3, 0], "angle": 0 } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """;

    readonly SaveSandbox save = new();

    public ThemeScreenKit(string? storedTheme = null, Action<UserData>? setUp = null, bool artLevel = false, string? json = null)
    {
        Host = new HeadlessHost();
        if (storedTheme != null) DataHelper.CurrentThemeId = storedTheme;
        setUp?.Invoke(UserData.Instance);
        var (level, problems) = LevelParser.Parse(json ?? Json, "levels/normal/5.json");
        Assert.True(level != null, string.Join("\n", problems));
        level!.Manager.IsArtLevel = artLevel;
        Host.Loop.Scenes.Register("Level", s => LevelBuilder.Build(s, level));
        SceneManager.LoadSceneAsync("Level");
        Host.Step();
        Assert.True(Host.RunUntil(() => GameplayManager.Instance?.IsStarted == true, 30));
        GameData.CreateInstance(false);
    }

    public HeadlessHost Host { get; }
    public SaveSandbox Save => save;
    public UserData Data => UserData.Instance;
    public UIManager Stack => UIManager.Instance!;
    public UITheme Theme => Stack.FindGroup<UITheme>()!;
    public UIShop Shop => Stack.FindGroup<UIShop>()!;
    public UIAddMoreCoins AddCoins => Stack.FindGroup<UIAddMoreCoins>()!;
    public UINotifyPopup Notify => Stack.FindGroup<UINotifyPopup>()!;
    public string? CurrentTheme => ThemeManager.Instance?.CurrentTheme?.Id;

    /// <summary>Opens the theme screen and lets it slide in.</summary>
    public UITheme OpenTheme()
    {
        Stack.ShowUIGroupOverlay<UITheme>();
        Host.RunSeconds(0.3);
        return Theme;
    }

    public UIElementThemeItem View(string shopId) => Theme.themeItems.Find(v => v.Data?.ShopId == shopId)!;

    public ThemeItem Owned(string shopId) => Data.GetThemeItem(shopId);

    /// <summary>The message on top, or none when no message is up.</summary>
    public string? Message => Stack.TopUIGroup is UINotifyPopup n ? n.txtInfo!.Value : null;

    /// <summary>Taps the middle of a screen control as the player would.</summary>
    public void Tap(Component control) => Host.Tap(control);

    /// <summary>Lets a placeholder advertisement run to its reward.</summary>
    public void WatchAd() => LoopQuest.Tests.Screens.AdKit.WatchToTheEnd(Host);

    public void Dispose()
    {
        Host.Dispose();
        save.Dispose();
    }
}
