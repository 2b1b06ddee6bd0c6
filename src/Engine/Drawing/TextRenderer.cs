using System.Numerics;

namespace LoopQuest.Engine;

public enum TextAnchorX { Left, Center, Right }
public enum TextAnchorY { Top, Middle, Bottom }

/// <summary>
/// Text drawn in the world at its object's position, turned and scaled with it. Each line is aligned on its
/// own; the block is placed by its anchor.
/// </summary>
public sealed class TextRenderer : Renderer, IColorTarget
{
    public string Text { get; set; } = "";
    /// <summary>The font; none draws with the built-in font.</summary>
    public Font? Font { get; set; }
    /// <summary>Height of one line in world units at scale 1.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAnchorX AlignX { get; set; } = TextAnchorX.Center;
    public TextAnchorY AlignY { get; set; } = TextAnchorY.Middle;

    internal override void Draw(IGraphicsBackend graphics, in CameraView view)
    {
        var text = Text;
        if (string.IsNullOrEmpty(text) || Color.A <= 0) return;
        var font = Font ?? graphics.DefaultFont;
        var t = Transform;
        var world = t.Position;
        var anchor = Vector2.Transform(new Vector2(world.X, world.Y), view.WorldToTarget);
        var size = CharacterSize * MathF.Abs(t.LossyScale.Y) * view.PixelsPerUnit;
        if (size < 1f) return;
        var rotation = t.Rotation - view.Camera.Transform.Rotation;
        var block = graphics.MeasureText(font, text, size);
        var lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        var lineHeight = lines > 0 ? block.Y / lines : size;
        if (!view.IsVisible(new RectF(anchor.X - block.X - block.Y, anchor.Y - block.X - block.Y, 2 * (block.X + block.Y), 2 * (block.X + block.Y)))) return;

        var top = AlignY switch { TextAnchorY.Top => 0f, TextAnchorY.Middle => -block.Y * 0.5f, _ => -block.Y };
        var (sin, cos) = MathF.SinCos(-rotation * (MathF.PI / 180f));
        var span = text.AsSpan();
        var y = top;
        while (true)
        {
            var nl = span.IndexOf('\n');
            var line = nl < 0 ? span : span[..nl];
            var w = line.IsEmpty ? 0 : graphics.MeasureText(font, line, size).X;
            var x = AlignX switch { TextAnchorX.Left => 0f, TextAnchorX.Center => -w * 0.5f, _ => -w };
            // Offsets are in the text's own frame; turn them into the target's (y down).
            var p = anchor + new Vector2(x * cos - y * sin, x * sin + y * cos);
            if (!line.IsEmpty) graphics.DrawText(font, line, p, size, Color, 0, rotation);
            if (nl < 0) break;
            span = span[(nl + 1)..];
            y += lineHeight;
        }
    }
}
