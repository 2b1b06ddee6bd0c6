using System.Collections;
using LoopQuest.Engine;
using LoopQuest.Game.Data;
using LoopQuest.Game.UI;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Game.Themes;

/// <summary>Something that re-dresses itself when the theme changes (the theme may be none).</summary>
public interface IThemeApplier
{
    void OnThemeChanged(ThemeConfig? themeConfig);
}

/// <summary>A target that takes a themed colour.</summary>
public interface IThemeColorApplicable
{
    void SetColor(Color color);
}

/// <summary>A target that shows a themed sprite.</summary>
public interface IThemeSpriteApplicable
{
    void SetSprite(Sprite? sprite);
}

/// <summary>
/// The scene's theme. Holds the themes available and the one in force, decides it when the scene starts,
/// and tells every registered applier when it changes.
/// </summary>
public sealed class ThemeManager : SingletonComponent<ThemeManager>
{
    /// <summary>Seconds to wait for a remote default theme once the remote values are in but name none.</summary>
    public const float DefaultThemeWaitSeconds = 2f;

    /// <summary>The themes available, in priority order; the first is the fallback.</summary>
    public List<ThemeConfig> themes = new();
    /// <summary>The theme in force; may be preset by the scene.</summary>
    public ThemeConfig? currentTheme;
    readonly List<IThemeApplier> themeAppliers = new();
    readonly List<IThemeApplier> applying = new();

    public ThemeConfig? CurrentTheme => currentTheme;

    /// <summary>The registered appliers, in the order they are told.</summary>
    public IReadOnlyList<IThemeApplier> ThemeAppliers => themeAppliers;

    /// <summary>True once the start routine has decided the theme.</summary>
    public bool IsStarted { get; private set; }

    public void AddThemeApplier(IThemeApplier applier)
    {
        if (!themeAppliers.Contains(applier)) themeAppliers.Add(applier);
    }

    public void RemoveThemeApplier(IThemeApplier applier) => themeAppliers.Remove(applier);

    protected override void Start() => StartRoutine(StartTheme());

    IEnumerator StartTheme()
    {
        // Appliers made before this manager existed could not register; gather them all.
        themeAppliers.Clear();
        foreach (var a in SceneManager.FindObjectsOfType<IThemeApplier>(includeInactive: true)) AddThemeApplier(a);

        var id = DataHelper.CurrentThemeId;
        if (string.IsNullOrEmpty(id))
        {
            // No bound while the fetch is on its way; one that ended without values leaves the local default in force.
            while (GameConfigController.Live is not ({ fetchCompleted: true } or { fetchStopped: true })) yield return null;
            var waited = 0f;
            while (GameConfigController.Live is { fetchCompleted: true, defaultThemeId: null or "" } && waited < DefaultThemeWaitSeconds)
            {
                yield return null;
                waited += Time.UnscaledDeltaTime;
            }
            var config = GameConfigController.Live;
            id = config?.defaultThemeId ?? "";
            // The local default applies whenever no remote value does: none given, or one naming no theme of this build.
            if (Find(id) == null) id = config?.LocalDefaultThemeId ?? "";
        }

        var found = Find(id);
        if (found != null) currentTheme = found;
        if (currentTheme == null && themes.Count > 0) currentTheme = themes[0];
        IsStarted = true;
        if (currentTheme == null) yield break;
        DataHelper.CurrentThemeId = currentTheme.Id;
        ApplyTheme(currentTheme);
    }

    ThemeConfig? Find(string id)
    {
        foreach (var theme in themes)
            if (theme != null && theme.Id == id) return theme;
        return null;
    }

    /// <summary>Switches to the theme with that id and re-dresses every applier; false (and an error) when there is none.</summary>
    public bool ChangeTheme(string themeId)
    {
        var theme = Find(themeId);
        if (theme == null)
        {
            Log.Error($"Theme with id {themeId} not found!", this);
            return false;
        }
        DataHelper.CurrentThemeId = themeId;
        currentTheme = theme;
        ApplyTheme(theme);
        return true;
    }

    void ApplyTheme(ThemeConfig theme)
    {
        // A snapshot, so an applier that (wrongly) registers or leaves mid-pass cannot skip its neighbours.
        applying.Clear();
        applying.AddRange(themeAppliers);
        foreach (var applier in applying)
        {
            if (applier is Component { IsDestroyed: true }) continue;
            try { applier.OnThemeChanged(theme); }
            catch (Exception e)
            {
                Log.Error($"ThemeManager: {Describe(applier)} failed to apply theme '{theme.Id}': {e.Message}", this);
            }
        }
        applying.Clear();
        StartRoutine(ReportTheme(theme.Id));
    }

    static string Describe(IThemeApplier applier) =>
        applier is Component c ? $"{c.GetType().Name} on '{c.GameObject.Name}'" : applier.GetType().Name;

    static IEnumerator ReportTheme(string themeId)
    {
        while (GameData.Live is not { userData.IsLoaded: true }) yield return null;
        AnalyticsManager.SetUserProperty("theme", ReportedBackground(themeId));
    }

    /// <summary>
    /// The player's background of the theme; without one (a look never opened on the theme screen), the free
    /// background the look starts with, as a new record has for its first look; the theme id when it has none.
    /// </summary>
    static string ReportedBackground(string themeId)
    {
        var chosen = UserData.Instance.GetBackgroundId(themeId);
        if (!string.IsNullOrEmpty(chosen)) return chosen;
        foreach (var row in ThemeShopDesign.BackgroundItems)
            if (row.ThemeId == themeId && row.PriceType == ThemeShopDesign.FreePrice) return row.ValueId;
        return themeId;
    }
}
