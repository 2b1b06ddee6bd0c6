using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Drawing;

/// <summary>A headless host whose drawing calls are recorded, with helpers to build small worlds.</summary>
internal sealed class DrawTestKit : IDisposable
{
    public DrawTestKit(int width = 200, int height = 100)
    {
        Host = new HeadlessHost(width, height);
        Backend = (NullGraphicsBackend)RenderSystem.For(Host.Loop).Backend;
        Backend.Record = Records;
    }

    public HeadlessHost Host { get; }
    public NullGraphicsBackend Backend { get; }
    public List<DrawRecord> Records { get; } = new();

    /// <summary>A camera at the origin: 10 world units high on a 100-pixel-high screen, so 10 pixels per unit.</summary>
    public Camera Camera(string name = "cam", float depth = 0, float size = 5f, Color? background = null)
    {
        var c = new GameObject(name).AddComponent<Camera>();
        c.OrthographicSize = size;
        c.Depth = depth;
        if (background is { } b) c.BackgroundColor = b;
        return c;
    }

    /// <summary>A texture of the given pixel size, made in code.</summary>
    public static Texture Texture(int w, int h, string name = "tex") => Textures.FromPicture(new Picture(w, h), name);

    public SpriteRenderer Sprite(string name, Vector2 at, Texture? texture = null, int layer = 0, int order = 0, Transform? parent = null)
    {
        var r = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        r.Transform.Position = new Vector3(at, 0);
        r.Sprite = new Sprite(texture ?? Texture(10, 10, name), pixelsPerUnit: 10);
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>Runs one frame and returns what it drew (the records of earlier frames are dropped).</summary>
    public List<DrawRecord> Frame()
    {
        Records.Clear();
        Host.Step();
        return new List<DrawRecord>(Records);
    }

    public void Dispose() => Host.Dispose();
}
