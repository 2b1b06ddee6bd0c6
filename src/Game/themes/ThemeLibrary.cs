using LoopQuest.Engine;
using LoopQuest.Game.Themes.Art;

namespace LoopQuest.Game.Themes;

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
        foreach (var (id, light, night) in NamedColors)
            theme.Colors.Add(new ColorThemeData { Id = id, color = dark ? night : light });
        foreach (var id in ScreenArt.Ids)
        {
            var sid = id;
            theme.UiSprites.Add(new UiThemeData(sid, () => MakeScreenSprite(themeId, sid)));
        }
        // Both themes hold all ten: the theme screen shows every background's icon whatever the look.
        foreach (var id in BackgroundArt.Ids)
        {
            var bid = id;
            theme.BackgroundSprites.Add(new BackgroundThemeData(bid, () => MakeBackground(bid, icon: false)));
            theme.BackgroundIconSprites.Add(new BackgroundThemeData(bid, () => MakeBackground(bid, icon: true)));
        }
        return theme;
    }

    /// <summary>
    /// The named colours, light and dark: "Background" (camera clear colour, behind the pictures), "Text",
    /// "SubText" (secondary labels), "Sheet" (layer-area tint), "Panel" (cards and pop-ups), "Accent" (main
    /// buttons, highlights), "ButtonText" (labels on accent buttons), "Overlay" (dimming behind pop-ups).
    /// </summary>
    public static readonly IReadOnlyList<(string Id, Color Light, Color Dark)> NamedColors =
    [
        ("Background", Color.FromBytes(245, 243, 238), Color.FromBytes(28, 30, 38)),
        ("Text", Color.FromBytes(40, 42, 50), Color.FromBytes(236, 238, 244)),
        ("SubText", Color.FromBytes(112, 116, 128), Color.FromBytes(160, 166, 182)),
        ("Sheet", new Color(0.45f, 0.5f, 0.62f, 0.45f), new Color(0.55f, 0.6f, 0.75f, 0.55f)),
        ("Panel", Color.FromBytes(255, 255, 255), Color.FromBytes(44, 47, 60)),
        ("Accent", Color.FromBytes(70, 112, 230), Color.FromBytes(108, 140, 255)),
        ("ButtonText", Color.FromBytes(255, 255, 255), Color.FromBytes(255, 255, 255)),
        ("Overlay", new Color(0.08f, 0.09f, 0.12f, 0.55f), new Color(0, 0, 0, 0.7f)),
    ];

    static Sprite? MakeScreenSprite(string themeId, string id)
    {
        var art = ScreenArt.Get(themeId, id);
        return art == null ? null : Sprite.FromPicture(new Picture(art.Width, art.Height, art.Pixels), $"{themeId}/{id}");
    }

    static readonly Dictionary<(string, bool), Sprite?> backgrounds = new();

    // One texture per picture, shared by both themes.
    static Sprite? MakeBackground(string id, bool icon)
    {
        lock (backgrounds)
        {
            if (backgrounds.TryGetValue((id, icon), out var hit)) return hit;
            var picture = icon ? BackgroundArt.Icon(id) : BackgroundArt.Full(id);
            var sprite = picture == null ? null : Sprite.FromPicture(picture, icon ? $"{id} icon" : id);
            backgrounds[(id, icon)] = sprite;
            return sprite;
        }
    }

    static Sprite? MakeSprite(string themeId, string shape, string color)
    {
        var art = PieceArt.Get(themeId, shape, color);
        if (art == null) return null;
        var picture = new Picture(art.Width, art.Height, art.Pixels);
        return Sprite.FromPicture(picture, $"{themeId}/{shape}/{color}", PieceArt.PixelsPerUnit);
    }
}
