using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Themes;

/// <summary>
/// Re-dresses a tree of screens built in one look when the game switches to the other: every plain panel and text
/// drawn in one of the look's colours takes the same colour of the new look (its own alpha kept), and every themed
/// screen or ring picture is swapped for the new look's picture of the same id. Sits on a canvas, so screens laid
/// out once with the shared kit follow a theme change without each element carrying its own applier.
/// </summary>
public sealed class ScreenThemeRedress : Component, IThemeApplier
{
    /// <summary>The look the tree is drawn in now; the player's theme when none is set.</summary>
    public ThemeConfig? dressedIn;

    readonly List<Graphic> graphics = new();

    /// <summary>Accents the screens mix into panels (the map tracks, the hard mode's mark).</summary>
    static readonly Color[] MixedAccents = [ScreenKit.Accent, Color.FromBytes(222, 86, 74)];

    protected override void Awake()
    {
        dressedIn ??= ThemeKit.Theme();
        ThemeManager.Instance?.AddThemeApplier(this);
    }

    protected override void OnDestroy() => ThemeManager.Instance?.RemoveThemeApplier(this);

    public void OnThemeChanged(ThemeConfig? themeConfig)
    {
        if (themeConfig == null) return;
        var from = dressedIn;
        dressedIn = themeConfig;
        if (from == null || from == themeConfig || from.Id == themeConfig.Id) return;

        graphics.Clear();
        GameObject.GetComponentsInChildren(graphics, includeInactive: true);
        foreach (var g in graphics)
        {
            if (g is Image image && image.Sprite != null)
            {
                // Pictures keep their tint; only the picture itself belongs to the look.
                image.Sprite = SameSpriteIn(image.Sprite, from, themeConfig);
                continue;
            }
            g.Color = Remap(g.Color, from, themeConfig, g is Text);
        }
        graphics.Clear();
    }

    /// <summary>The colour <paramref name="c"/> takes in <paramref name="to"/> when it is one of <paramref name="from"/>'s screen colours.</summary>
    public static Color Remap(Color c, ThemeConfig from, ThemeConfig to, bool isText)
    {
        if (isText)
        {
            // Labels on accent buttons are white in both looks: only the ink colours move.
            if (Same(c, ThemeKit.Ink(from))) return ThemeKit.Ink(to).WithAlpha(c.A);
            if (Same(c, from.GetColorById("SubText"))) return to.GetColorById("SubText").WithAlpha(c.A);
            return c;
        }
        var oldPanel = ThemeKit.Panel(from);
        var newPanel = ThemeKit.Panel(to);
        if (Same(c, ThemeKit.Background(from))) return ThemeKit.Background(to).WithAlpha(c.A);
        if (Same(c, oldPanel)) return newPanel.WithAlpha(c.A);
        if (Same(c, from.GetColorById("Panel"))) return to.GetColorById("Panel").WithAlpha(c.A);
        if (Same(c, ThemeKit.Ink(from))) return ThemeKit.Ink(to).WithAlpha(c.A);
        if (Same(c, Color.Lerp(oldPanel, ThemeKit.Ink(from), 0.15f))) return Color.Lerp(newPanel, ThemeKit.Ink(to), 0.15f).WithAlpha(c.A);
        foreach (var accent in MixedAccents)
            foreach (var t in MixAmounts)
                if (Same(c, Color.Lerp(oldPanel, accent, t))) return Color.Lerp(newPanel, accent, t).WithAlpha(c.A);
        return c;
    }

    static readonly float[] MixAmounts = [0.3f, 0.35f];

    /// <summary>The picture of the same id in <paramref name="to"/>, for a screen or ring picture of <paramref name="from"/>; else the same picture.</summary>
    public static Sprite? SameSpriteIn(Sprite sprite, ThemeConfig from, ThemeConfig to)
    {
        // Themed pictures are named "theme/id" (screen art) or "theme/shape/colour" (pieces).
        var name = sprite.Name;
        if (name == null || !name.StartsWith(from.Id + "/", StringComparison.Ordinal)) return sprite;
        var parts = name.Split('/');
        var swapped = parts.Length switch
        {
            2 => to.GetUiSpriteById(parts[1]),
            3 => to.GetRingShapeSprite(parts[1], parts[2]),
            _ => null,
        };
        return swapped ?? sprite;
    }

    static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.004f && MathF.Abs(a.G - b.G) < 0.004f && MathF.Abs(a.B - b.B) < 0.004f;
}
