/*
 * Holds two fixed colour tables and finds entries in them by id. PieceArt asks for a designer
 * colour first and a pattern colour second, then paints with the pair of colours it gets back. The
 * tables are built once and only read afterwards.
 */
using LoopQuest.Engine;

namespace LoopQuest.Game.Themes.Art;

/// <summary>
/// Piece colours. Designer colours are spread over lightness as well as hue, and each carries its own
/// band mark, so pieces never differ by hue alone. Pattern colours are the cosmetic ring colours.
/// </summary>
public static class PiecePalette
{
    /// <summary>
    /// Drawn along the band of ring shapes only; other shapes in the same colour show no mark.
    /// </summary>
    public enum Mark { None, CentreLine, Dots, Dashes, DoubleLine, Ticks }

    /// <summary>
    /// A new member needs its own case in PieceArt's PatternMask, which otherwise returns 0 and
    /// shows the base colour alone.
    /// </summary>
    public enum Pattern { Hearts, Stripes, Dots, Chevrons, Skulls, Waves, Tiles, Rays, Stars, Clouds }

    public sealed record DesignerColor(string Id, Color Light, Color Dark, Mark Mark);

    public sealed record PatternColor(string Id, Color Base, Color Accent, Pattern Pattern);

    /// <summary>
    /// Text that does not parse becomes white rather than an exception, which would make the whole
    /// class unusable during static setup.
    /// </summary>
    static Color Hex(string h) => Color.TryParseHex(h, out var c) ? c : Color.White;

    /// <summary>
    /// Some entries share a mark, so those rely on lightness: Green and Purple both have Dots, but
    /// their light colours have a luma of about 0.59 and 0.34.
    /// </summary>
    public static readonly IReadOnlyList<DesignerColor> Designer =
    [
        new("Yellow", Hex("#F2C230"), Hex("#FFD84D"), Mark.None),
        new("Green", Hex("#39B56A"), Hex("#4FE08A"), Mark.Dots),
        new("Orange", Hex("#EE7B2C"), Hex("#FF9447"), Mark.CentreLine),
        new("Pink", Hex("#E0589A"), Hex("#FF78B8"), Mark.Dashes),
        new("Teal", Hex("#1F97A6"), Hex("#2FC6D6"), Mark.Ticks),
        new("Red", Hex("#CC3838"), Hex("#F05454"), Mark.DoubleLine),
        new("Blue", Hex("#2E66CC"), Hex("#4F8CFF"), Mark.None),
        new("Purple", Hex("#7046B8"), Hex("#9C6CF0"), Mark.Dots),
        new("Navy", Hex("#283A6B"), Hex("#5A74C2"), Mark.CentreLine),
        new("Gray", Hex("#8A8F99"), Hex("#AEB4BF"), Mark.None),
        new("Default", Hex("#3A3D44"), Hex("#55596A"), Mark.None),
    ];

    /// <summary>The ten cosmetic ring colours, in catalogue order.</summary>
    public static readonly IReadOnlyList<PatternColor> Patterns =
    [
        new("HeartPattern", Hex("#F6A9C4"), Hex("#D6245F"), Pattern.Hearts),
        new("MintPattern", Hex("#9FE3C4"), Hex("#3FA77A"), Pattern.Stripes),
        new("PurplePattern", Hex("#8D5AD8"), Hex("#E2CCFF"), Pattern.Dots),
        new("RedPattern", Hex("#D9362F"), Hex("#FFB199"), Pattern.Chevrons),
        new("SkullPattern", Hex("#2E2F36"), Hex("#F2F2F2"), Pattern.Skulls),
        new("WavesPattern", Hex("#2C7BD6"), Hex("#A9E1FF"), Pattern.Waves),
        new("TilePattern", Hex("#E9D9B8"), Hex("#A7743F"), Pattern.Tiles),
        new("SunPattern", Hex("#FFC83A"), Hex("#FF7A1A"), Pattern.Rays),
        new("StarPattern", Hex("#1E2A5A"), Hex("#FFE066"), Pattern.Stars),
        new("SkyPattern", Hex("#7CC6F2"), Hex("#FFFFFF"), Pattern.Clouds),
    ];

    /// <summary>
    /// A scan in table order with an exact, case-sensitive match; an unknown id gives null, which
    /// callers use to try the pattern table next.
    /// </summary>
    public static DesignerColor? FindDesigner(string id)
    {
        foreach (var c in Designer)
            if (c.Id == id) return c;
        return null;
    }

    public static PatternColor? FindPattern(string id)
    {
        foreach (var c in Patterns)
            if (c.Id == id) return c;
        return null;
    }

    /// <summary>
    /// True for exactly the ids PieceArt can make a fill for, since both ask the same two lookups.
    /// </summary>
    public static bool IsKnown(string id) => FindDesigner(id) != null || FindPattern(id) != null;

    /// <summary>
    /// Yields lazily, the 11 designer ids before the 10 pattern ids.
    /// </summary>
    public static IEnumerable<string> AllColorIds()
    {
        foreach (var c in Designer) yield return c.Id;
        foreach (var c in Patterns) yield return c.Id;
    }
}
