using LoopQuest.Engine;

namespace LoopQuest.Game.Themes;

/// <summary>Sprite of one colour of a shape. The picture is made on first use.</summary>
public sealed class ShapeSpriteData
{
    readonly Func<Sprite?>? make;
    Sprite? sprite;
    bool made;

    public ShapeSpriteData(string colorId, Sprite? sprite)
    {
        ColorId = colorId;
        this.sprite = sprite;
        made = true;
    }

    public ShapeSpriteData(string colorId, Func<Sprite?> make)
    {
        ColorId = colorId;
        this.make = make;
    }

    public string ColorId { get; }

    public Sprite? Sprite
    {
        get
        {
            if (!made) { sprite = make!(); made = true; }
            return sprite;
        }
    }
}

public sealed class ShapeThemeData
{
    public string ShapeId = "";
    public List<ShapeSpriteData> ShapeSprites = new();
}

/// <summary>A themed screen sprite by id. The picture may be made on first use.</summary>
public sealed class UiThemeData
{
    readonly LazySprite sprite = new();

    public UiThemeData() { }

    public UiThemeData(string id, Func<Sprite?> make)
    {
        Id = id;
        sprite.Make = make;
    }

    public string Id = "";

    public Sprite? Sprite { get => sprite.Value; set => sprite.Value = value; }
}

public sealed class ColorThemeData
{
    public string Id = "";
    public Color color = Color.White;
}

/// <summary>A background picture (full size or icon) by background id. The picture may be made on first use.</summary>
public sealed class BackgroundThemeData
{
    readonly LazySprite sprite = new();

    public BackgroundThemeData() { }

    public BackgroundThemeData(string id, Func<Sprite?> make)
    {
        Id = id;
        sprite.Make = make;
    }

    public string Id = "";

    public Sprite? Sprite { get => sprite.Value; set => sprite.Value = value; }
}

/// <summary>A sprite made by its factory the first time it is read; setting it drops the factory.</summary>
sealed class LazySprite
{
    public Func<Sprite?>? Make;
    Sprite? value;

    public Sprite? Value
    {
        get
        {
            if (Make != null)
            {
                var make = Make;
                Make = null;
                value = make();
            }
            return value;
        }
        set
        {
            Make = null;
            this.value = value;
        }
    }
}

/// <summary>The art table of one look of the game, answering lookups by id (exact, case-sensitive).</summary>
public sealed class ThemeConfig
{
    public string Id = "";
    public List<ShapeThemeData> ShapeSprites = new();
    public List<UiThemeData> UiSprites = new();
    public List<ColorThemeData> Colors = new();
    public List<BackgroundThemeData> BackgroundSprites = new();
    public List<BackgroundThemeData> BackgroundIconSprites = new();

    /// <summary>The first entry of the first shape with that id; none if that shape lacks the colour.</summary>
    public Sprite? GetRingShapeSprite(string shapeId, string colorId)
    {
        foreach (var shape in ShapeSprites)
        {
            if (shape.ShapeId != shapeId) continue;
            foreach (var s in shape.ShapeSprites)
                if (s.ColorId == colorId) return s.Sprite;
            return null;
        }
        return null;
    }

    public Sprite? GetUiSpriteById(string id)
    {
        foreach (var s in UiSprites) if (s.Id == id) return s.Sprite;
        return null;
    }

    public Sprite? GetBackgroundSpriteById(string id)
    {
        foreach (var s in BackgroundSprites) if (s.Id == id) return s.Sprite;
        return null;
    }

    public Sprite? GetBackgroundIconSpriteById(string id)
    {
        foreach (var s in BackgroundIconSprites) if (s.Id == id) return s.Sprite;
        return null;
    }

    /// <summary>The named colour; opaque white for an unknown id.</summary>
    public Color GetColorById(string id)
    {
        foreach (var c in Colors) if (c.Id == id) return c.color;
        return Color.White;
    }
}
