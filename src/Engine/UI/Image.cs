using System.Numerics;

namespace LoopQuest.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite (or colour) stretched over the rect.</summary>
    Simple,
    /// <summary>Only a part of the rect, <see cref="Image.FillAmount"/> of it, from <see cref="Image.FillOrigin"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite, or a plain (optionally rounded) colour, drawn over the element's rect.</summary>
public sealed class Image : Graphic
{
    /// <summary>Canvas units per sprite pixel at 100 sprite pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    float fillAmount = 1f;

    /// <summary>The picture; none draws <see cref="Graphic.Color"/> as a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }

    Texture? ownTexture;

    /// <summary>
    /// Shows <paramref name="picture"/> in a texture of the image's own. The texture made for the picture shown
    /// before is let go, and this one when the image is destroyed: a screen that shows a new picture every
    /// time it opens would otherwise hold one more texture each time.
    /// </summary>
    public void ShowPicture(Picture picture, string name, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        var old = ownTexture;
        Sprite = Sprite.FromPicture(picture, name, pixelsPerUnit, pivot);
        ownTexture = Sprite.Texture;
        if (old != null) Graphics.Backend.UnloadTexture(old);
    }

    protected override void OnDestroy()
    {
        if (ownTexture != null && GameLoop.Current != null) Graphics.Backend.UnloadTexture(ownTexture);
        ownTexture = null;
        base.OnDestroy();
    }

    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Part of the rect drawn when <see cref="Type"/> is <see cref="ImageType.Filled"/>, 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps the sprite's proportions, centred in the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius of a plain-colour image, canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the rect to the sprite's own size (pixels at 100 pixels per unit) and collapses its anchors to a point.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        var native = Sprite.Rect.Size * (ReferencePixelsPerUnit / Sprite.PixelsPerUnit);
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = native;
    }

    protected override void OnDraw(UIDrawContext ctx)
    {
        var color = DrawColor(ctx);
        if (color.A <= 0.001f) return;
        var q = ScreenQuad();
        var sprite = Sprite;
        var src = sprite?.Rect ?? new RectF(0, 0, 1, 1);

        if (PreserveAspect && sprite != null && src.Height > 0)
        {
            var size = RectTransform.Size;
            if (size.X > 0 && size.Y > 0)
            {
                var aspect = src.Width / src.Height;
                if (size.X / size.Y > aspect)
                {
                    var f = (1 - size.Y * aspect / size.X) * 0.5f;
                    q = Sub(q, f, 0, 1 - f, 1);
                }
                else
                {
                    var f = (1 - size.X / aspect / size.Y) * 0.5f;
                    q = Sub(q, 0, f, 1, 1 - f);
                }
            }
        }

        if (Type == ImageType.Filled)
        {
            var f = fillAmount;
            if (f <= 0) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                if (FillOrigin == 0) { q = Sub(q, 0, 0, f, 1); src = src with { Width = src.Width * f }; }
                else { q = Sub(q, 1 - f, 0, 1, 1); src = new RectF(src.X + src.Width * (1 - f), src.Y, src.Width * f, src.Height); }
            }
            else
            {
                if (FillOrigin == 0) { q = Sub(q, 0, 1 - f, 1, 1); src = new RectF(src.X, src.Y + src.Height * (1 - f), src.Width, src.Height * f); }
                else { q = Sub(q, 0, 0, 1, f); src = src with { Height = src.Height * f }; }
            }
        }

        var b = ctx.Backend;
        if (sprite != null)
        {
            b.DrawQuad(sprite.Texture, src, q, color, ctx.Grayscale);
            return;
        }
        var flat = Greyed(color, ctx.Grayscale);
        if (IsAxisAligned(q, out var r))
        {
            if (CornerRadius > 0) b.FillRoundedRect(r, CornerRadius * ScreenScaleY(), flat);
            else b.FillRect(r, flat);
        }
        else b.DrawQuad(ctx.White, new RectF(0, 0, 1, 1), q, flat);
    }

    // Part of a quad: u runs from A to B (left to right), v from A to D (top to bottom).
    static Quad Sub(in Quad q, float u0, float v0, float u1, float v1)
    {
        var a = q.A;
        var ab = q.B - a;
        var ad = q.D - a;
        return new Quad(a + ab * u0 + ad * v0, a + ab * u1 + ad * v0, a + ab * u1 + ad * v1, a + ab * u0 + ad * v1);
    }
}
