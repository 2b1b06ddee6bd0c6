using LoopQuest.Engine;

namespace LoopQuest.Game;

/// <summary>
/// Builds the two looks, "White" and "Dark", from the art drawn in code. Piece pictures are made the
/// first time a theme is asked for them, so starting the game costs nothing for art a level never shows.
/// </summary>
public static class ThemeLibrary
{
    static readonly Dictionary<string, ThemeConfig> built = new();

    public static IReadOnlyList<string> ThemeIds { get; } = [PieceArt.LightTheme, PieceArt.DarkTheme];

    public static ThemeConfig Get(string themeId)
    {
        lock (built)
        {
            if (built.TryGetValue(themeId, out var t)) return t;
            t = Build(themeId);
            built[themeId] = t;
            return t;
        }
    }

    static ThemeConfig Build(string themeId)
    {
        var theme = new ThemeConfig { Id = themeId };
        foreach (var shape in PieceShapes.AllShapeIds())
        {
            var data = new ShapeThemeData { ShapeId = shape };
            foreach (var color in PiecePalette.AllColorIds())
            {
                var (s, c) = (shape, color);
                data.ShapeSprites.Add(new ShapeSpriteData(color, () => MakeSprite(themeId, s, c)));
            }
            theme.ShapeSprites.Add(data);
        }
        var dark = themeId == PieceArt.DarkTheme;
        theme.Colors.Add(new ColorThemeData { Id = "Background", color = dark ? Color.FromBytes(28, 30, 38) : Color.FromBytes(245, 243, 238) });
        theme.Colors.Add(new ColorThemeData { Id = "Text", color = dark ? Color.FromBytes(236, 238, 244) : Color.FromBytes(40, 42, 50) });
        theme.Colors.Add(new ColorThemeData { Id = "Sheet", color = dark ? new Color(0.55f, 0.6f, 0.75f, 0.55f) : new Color(0.45f, 0.5f, 0.62f, 0.45f) });
        return theme;
    }

    static Sprite? MakeSprite(string themeId, string shape, string color)
    {
        var art = PieceArt.Get(themeId, shape, color);
        if (art == null) return null;
        var picture = new Picture(art.Width, art.Height, art.Pixels);
        return Sprite.FromPicture(picture, $"{themeId}/{shape}/{color}", PieceArt.PixelsPerUnit);
    }
}
