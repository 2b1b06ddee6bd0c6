using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Game.UI.Effects;

/// <summary>
/// How the icons of a burst are made. The object pool keys icons by the template, so every effect with the
/// same template draws from the same icons.
/// </summary>
public sealed class ResourceIconTemplate
{
    readonly Func<MoveObjectRandomBezier> create;

    /// <param name="name">Names the template in log lines.</param>
    /// <param name="create">Makes one icon object carrying a <see cref="MoveObjectRandomBezier"/>.</param>
    public ResourceIconTemplate(string name, Func<MoveObjectRandomBezier> create)
    {
        Name = name;
        this.create = create;
        Factory = () => this.create().GameObject;
    }

    public string Name { get; }

    /// <summary>The pool's factory for this template.</summary>
    internal Func<GameObject> Factory { get; }

    public override string ToString() => Name;
}

/// <summary>The coin icon of the reward screens: the current theme's "ImgCoin", or a coin drawn in code.</summary>
public static class CoinIcon
{
    /// <summary>Theme screen-sprite id of the coin.</summary>
    public const string SpriteId = "ImgCoin";

    /// <summary>Edge of the icon in canvas units.</summary>
    public const float Size = 90f;

    /// <summary>The current theme's screen sprite of an id, or none; the themes, above this folder, provide it.</summary>
    public static Func<string, Sprite?> ThemedSprite { get; set; } = _ => null;

    /// <summary>The shared coin template; reward effects use it unless the layout sets another.</summary>
    public static readonly ResourceIconTemplate Template = new("CoinIcon", Create);

    static GameLoop? placeholderLoop;
    static Sprite? placeholder;

    static MoveObjectRandomBezier Create()
    {
        var go = new GameObject("CoinIcon");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(Size, Size);
        var image = go.AddComponent<Image>();
        image.PreserveAspect = true;
        // Flying coins must never take a tap meant for the screen beneath.
        image.RaycastTarget = false;
        go.AddComponent<CoinIconSprite>();
        return go.AddComponent<MoveObjectRandomBezier>();
    }

    /// <summary>The coin of the current theme, else the drawn one (made once per running loop).</summary>
    public static Sprite CurrentSprite()
    {
        var themed = ThemedSprite(SpriteId);
        if (themed != null) return themed;
        var loop = GameLoop.Current;
        if (placeholder == null || !ReferenceEquals(placeholderLoop, loop))
        {
            placeholder = Sprite.FromPicture(DrawPlaceholder(64), "CoinIcon");
            placeholderLoop = loop;
        }
        return placeholder;
    }

    /// <summary>A gold disc with a darker rim and a light upper-left highlight, anti-aliased at the edge.</summary>
    internal static Picture DrawPlaceholder(int size)
    {
        var pic = new Picture(size, size);
        var gold = new Color(1f, 0.78f, 0.18f);
        var rim = new Color(0.82f, 0.55f, 0.08f);
        var shine = new Color(1f, 0.95f, 0.65f);
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var coverage = Math.Clamp(r - d, 0f, 1f);
                if (coverage <= 0) continue;
                var c = d > r * 0.78f ? rim : gold;
                var hx = dx + r * 0.3f;
                var hy = dy + r * 0.3f;
                if (hx * hx + hy * hy < r * r * 0.06f) c = shine;
                pic.SetPixel(x, y, new Color(c.R, c.G, c.B, coverage));
            }
        return pic;
    }
}

/// <summary>Puts the current theme's coin on the icon each time it is spawned, so a pooled coin follows theme changes.</summary>
public sealed class CoinIconSprite : Component
{
    protected override void OnEnable()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Sprite = CoinIcon.CurrentSprite();
    }
}
