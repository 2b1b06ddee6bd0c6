/*
 * Checks the data behind the themes: how a theme looks up its sprites and colours, whether both
 * built-in themes are complete, what the painted backgrounds look like, and how painted art is
 * cached. The lookup test builds a small theme by hand, while the completeness test walks the
 * shape, colour and shop lists of the game, so an id added there without art fails here. The cache
 * test depends on garbage collection and on which references are still held at that moment.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Data;

namespace LoopQuest.Tests.Themes;

public class ThemeTablesTests
{
    static Sprite MakeSprite(string name) => Sprite.FromPicture(new Picture(2, 2), name);

    /// <summary>
    /// Two entries share shape "C", and only the second has `SkyPattern`. The search takes the
    /// first matching shape and does not go on, so the result is null. Ids are case-sensitive: "c"
    /// finds no sprite, and "text" falls back to opaque white.
    /// </summary>
    [Fact]
    public void Ring_lookup_stops_at_the_first_entry_of_a_shape_and_unknown_ids_give_none_or_white()
    {
        using var host = new HeadlessHost();
        var sky = MakeSprite("second sky");
        var theme = new ThemeConfig { Id = "T" };
        var first = new ShapeThemeData { ShapeId = "C" };
        first.ShapeSprites.Add(new ShapeSpriteData("MintPattern", MakeSprite("mint")));
        var second = new ShapeThemeData { ShapeId = "C" };
        second.ShapeSprites.Add(new ShapeSpriteData("SkyPattern", sky));
        theme.ShapeSprites.AddRange([first, second]);
        theme.Colors.Add(new ColorThemeData { Id = "Text", color = Color.Black });

        Assert.Equal("mint", theme.GetRingShapeSprite("C", "MintPattern")?.Name);
        Assert.Null(theme.GetRingShapeSprite("C", "SkyPattern"));
        Assert.Null(theme.GetRingShapeSprite("c", "MintPattern"));
        Assert.Null(theme.GetUiSpriteById("ImgCoin"));
        Assert.Null(theme.GetBackgroundSpriteById("White_1"));
        Assert.Equal(Color.Black, theme.GetColorById("Text"));
        Assert.Equal(new Color(1, 1, 1, 1), theme.GetColorById("text"));
    }

    [Theory]
    [InlineData("White")]
    [InlineData("Dark")]
    public void Each_theme_holds_every_id_the_game_asks_for(string themeId)
    {
        using var host = new HeadlessHost();
        var theme = ThemeLibrary.Get(themeId);
        Assert.Equal(themeId, theme.Id);
        // Gaps are collected and reported together, so one run names all the missing art.
        var missing = new List<string>();
        foreach (var shape in PieceShapes.AllShapeIds())
            foreach (var color in PiecePalette.AllColorIds())
                if (theme.GetRingShapeSprite(shape, color) == null) missing.Add($"{shape}/{color}");
        foreach (var id in new[] { "ImgCoin", "IconVideo", "IconDiamond", "IconHeart", "IconBomb", "IconClock", "IconLock", "IconCheck" })
            if (theme.GetUiSpriteById(id) == null) missing.Add(id);
        foreach (var row in ThemeShopDesign.BackgroundItems)
        {
            // A full background must be taller than wide and an icon must be square; a missing
            // picture and a wrongly shaped one are reported alike. Each theme needs the
            // backgrounds of both looks.
            if (theme.GetBackgroundSpriteById(row.ValueId) is not { } full || full.Rect.Height <= full.Rect.Width) missing.Add("full " + row.ValueId);
            if (theme.GetBackgroundIconSpriteById(row.ValueId) is not { } icon || icon.Rect.Width != icon.Rect.Height) missing.Add("icon " + row.ValueId);
        }
        // The list is searched directly because `GetColorById` answers white for an unknown id,
        // which would hide a gap.
        foreach (var id in new[] { "Background", "Text", "SubText", "Sheet", "Panel", "Accent", "ButtonText", "Overlay" })
            if (!theme.Colors.Exists(c => c.Id == id)) missing.Add("colour " + id);
        Assert.Empty(missing);
    }

    /// <summary>
    /// Mean brightness from 0 to 1, using the Rec. 709 weights on four bytes per pixel and ignoring
    /// alpha. A pure red picture gives 0.2126 × 255 / 255 = 0.2126. The picture must not be empty,
    /// or the division yields NaN.
    /// </summary>
    static float MeanLuma(Picture p)
    {
        double sum = 0;
        for (var i = 0; i < p.Pixels.Length; i += 4) sum += 0.2126 * p.Pixels[i] + 0.7152 * p.Pixels[i + 1] + 0.0722 * p.Pixels[i + 2];
        return (float)(sum / (p.Pixels.Length / 4) / 255);
    }

    [Fact]
    public void Backgrounds_are_ten_different_pictures_light_for_white_and_dark_for_dark()
    {
        var seen = new Dictionary<string, string>();
        foreach (var id in BackgroundArt.Ids)
        {
            var full = BackgroundArt.Full(id)!;
            var icon = BackgroundArt.Icon(id)!;
            Assert.Equal((BackgroundArt.FullWidth, BackgroundArt.FullHeight), (full.Width, full.Height));
            Assert.Equal((BackgroundArt.IconSize, BackgroundArt.IconSize), (icon.Width, icon.Height));
            Assert.False(full.IsSingleColor(), id);
            // Corners of the icon are rounded off.
            Assert.Equal(0, icon.Pixels[3]);
            var luma = MeanLuma(full);
            if (id.StartsWith("White_")) Assert.True(luma > 0.8f, $"{id} is too dark: {luma}");
            else Assert.True(luma < 0.25f, $"{id} is too light: {luma}");
            // Hashing the pixels gives a key that compares by content; a byte array used as a key
            // would compare by reference. Only pictures with identical pixels collide.
            var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(full.Pixels));
            Assert.False(seen.TryGetValue(key, out var same), $"{id} is the same picture as {same}");
            seen[key] = id;
        }
        Assert.Null(BackgroundArt.Full("White_6"));
        Assert.Same(BackgroundArt.Full("Dark_2"), BackgroundArt.Full("Dark_2"));
    }

    /// <summary>
    /// The cache must not keep art alive by itself: "a" is held by the test and painted once, while
    /// "b" is let go, collected and painted again. A null result is remembered too, so "none" is
    /// painted once.
    /// </summary>
    [Fact]
    public void Art_is_painted_once_while_held_and_again_once_let_go()
    {
        var cache = new ArtCache<string, Picture>();
        var painted = new Dictionary<string, int>();
        Picture? Paint(string key)
        {
            painted[key] = painted.GetValueOrDefault(key) + 1;
            return key == "none" ? null : new Picture(4, 4);
        }

        var held = cache.Get("a", Paint);
        Assert.Same(held, cache.Get("a", Paint));
        Assert.Null(cache.Get("none", Paint));
        // Done in a separate method so that no local or temporary here still refers to the picture
        // when the collection runs.
        PaintAndDrop(cache, "b", Paint);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Null(cache.Get("none", Paint));
        Assert.NotNull(cache.Get("b", Paint));
        Assert.Same(held, cache.Get("a", Paint));
        Assert.Equal((1, 1, 2), (painted["a"], painted["none"], painted["b"]));
        GC.KeepAlive(held);
    }

    /// <summary>
    /// Inlining could leave the picture reachable from the caller's frame, and "b" would then
    /// survive the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void PaintAndDrop(ArtCache<string, Picture> cache, string key, Func<string, Picture?> paint) => Assert.NotNull(cache.Get(key, paint));
}
