namespace LoopQuest.Engine;

/// <summary>
/// Draws the world each frame: cameras with a render texture first (into their textures), then every enabled
/// screen camera in ascending depth; the lowest screen camera's background colour clears the screen.
/// Each camera draws the enabled renderers on its culling mask's layers, sorted by sorting layer, sorting
/// order, then hierarchy order. Also owns the loop's texture and font caches.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    struct Entry
    {
        public Renderer Renderer;
        public int Layer, Order, Index;
    }

    // A cached delegate: sorting through a comparer object would allocate a delegate every frame.
    static readonly Comparison<Entry> EntryOrder = static (a, b) =>
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        return a.Index.CompareTo(b.Index);
    };

    readonly GameLoop loop;
    readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    readonly Dictionary<(string, int), Font> fonts = new();
    Entry[] entries = new Entry[64];
    int count;
    int walkIndex;
    Texture? placeholder;
    IGraphicsBackend backend;

    RenderSystem(GameLoop loop)
    {
        this.loop = loop;
        backend = new NullGraphicsBackend(() => (loop.ScreenWidth, loop.ScreenHeight));
    }

    /// <summary>The loop's render system, made on first use.</summary>
    public static RenderSystem For(GameLoop loop) => loop.GetSystem<RenderSystem>() ?? loop.AddSystem(new RenderSystem(loop));

    internal static RenderSystem Require() => For(GameLoop.Require());

    /// <summary>Where drawing goes; the window host sets its Raylib backend here before the first frame.</summary>
    public IGraphicsBackend Backend
    {
        get => backend;
        set
        {
            if (ReferenceEquals(value, backend)) return;
            backend = value;
            // Handles of the old backend mean nothing to the new one.
            textures.Clear();
            fonts.Clear();
            placeholder = null;
        }
    }

    /// <summary>Renderers handed to cameras last frame, summed over cameras (those then culled as off-view included).</summary>
    public int RenderersDrawnLastFrame { get; private set; }

    internal Texture Placeholder => placeholder ??= MakePlaceholder();

    Texture MakePlaceholder()
    {
        var p = new Picture(16, 16);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                p.SetPixel(x, y, ((x / 4 + y / 4) & 1) == 0 ? new Color(1, 0, 1) : Color.Black);
        var t = backend.CreateTexture(p, "placeholder");
        t.IsPlaceholder = true;
        t.Smooth = false;
        return t;
    }

    internal Texture LoadTexture(string path, object? context)
    {
        if (textures.TryGetValue(path, out var cached)) return cached;
        var full = Graphics.ResolveContentPath(path);
        Texture? t = null;
        string reason;
        if (!File.Exists(full)) reason = "file not found";
        else
        {
            t = backend.LoadTexture(full);
            reason = "not a readable PNG";
        }
        if (t == null)
        {
            Log.Error($"Textures: cannot load '{path}' ({reason}: {full}); drawing a placeholder", context);
            t = Placeholder;
        }
        textures[path] = t;
        return t;
    }

    internal Font LoadFont(string path, int pixelSize, object? context)
    {
        var key = (path, pixelSize);
        if (fonts.TryGetValue(key, out var cached)) return cached;
        var full = Graphics.ResolveContentPath(path);
        // The font loader reads by path: only a regular file is handed to it (a pipe would block the game).
        var f = BoundedFile.IsRegularFile(full) ? backend.LoadFont(full, pixelSize) : null;
        if (f == null)
        {
            Log.Error($"Fonts: cannot load '{path}' ({(File.Exists(full) ? "unreadable font" : "file not found")}: {full}); using the built-in font", context);
            f = backend.DefaultFont;
        }
        fonts[key] = f;
        return f;
    }

    public override void OnDraw()
    {
        var g = backend;
        Collect();
        var cams = Camera.AllCameras;
        var drawn = 0;

        for (var i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.IsActiveAndEnabled && cam.TargetTexture is { IsLoaded: true } rt) drawn += RenderInto(cam, rt);
        }

        var cleared = false;
        for (var i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled || cam.TargetTexture != null) continue;
            if (!cleared)
            {
                g.Clear(cam.BackgroundColor);
                cleared = true;
            }
            drawn += DrawCamera(g, new CameraView(cam, g.TargetWidth, g.TargetHeight));
        }
        if (!cleared) g.Clear(Color.Black);
        RenderersDrawnLastFrame = drawn;
        // Drop references so destroyed objects are not kept alive until the next frame.
        Array.Clear(entries, 0, count);
        count = 0;
    }

    /// <summary>Renders one camera now into its render texture (for a picture of the world taken mid-frame).</summary>
    internal void RenderNow(Camera camera)
    {
        if (camera.TargetTexture is not { IsLoaded: true } rt)
        {
            Log.Warning("Camera: Render() needs a TargetTexture; nothing was rendered", camera);
            return;
        }
        Collect();
        RenderInto(camera, rt);
        Array.Clear(entries, 0, count);
        count = 0;
    }

    int RenderInto(Camera cam, RenderTexture rt)
    {
        var g = backend;
        g.BeginRenderTexture(rt);
        try
        {
            g.Clear(cam.BackgroundColor);
            return DrawCamera(g, new CameraView(cam, rt.Width, rt.Height));
        }
        finally { g.EndRenderTexture(); }
    }

    int DrawCamera(IGraphicsBackend g, in CameraView view)
    {
        var mask = view.Camera.CullingMask;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var r = entries[i].Renderer;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            n++;
            if (r.MaskInteraction == SpriteMaskInteraction.None)
            {
                r.Draw(g, view);
                continue;
            }
            var m = SpriteMask.FindFor(r);
            if (m == null || !m.TryGetShape(view, r.MaskInteraction == SpriteMaskInteraction.VisibleInsideMask, out var shape))
            {
                // No mask: inside-only shows nothing, outside-only shows everything.
                if (r.MaskInteraction == SpriteMaskInteraction.VisibleOutsideMask) r.Draw(g, view);
                continue;
            }
            g.BeginMask(shape);
            try { r.Draw(g, view); }
            finally { g.EndMask(); }
        }
        return n;
    }

    void Collect()
    {
        count = 0;
        walkIndex = 0;
        var scenes = loop.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++) CollectScene(scenes[s]);
        CollectScene(loop.Scenes.DontDestroyScene);
        entries.AsSpan(0, count).Sort(EntryOrder);
    }

    void CollectScene(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) CollectObject(roots[i]);
    }

    void CollectObject(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer r || !r.IsActiveAndEnabled) continue;
            if (count == entries.Length) Array.Resize(ref entries, count * 2);
            entries[count++] = new Entry { Renderer = r, Layer = r.SortingLayer, Order = r.SortingOrder, Index = walkIndex++ };
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectObject(t.GetChild(i).GameObject);
    }

    public override void OnQuit()
    {
        if (backend.IsHeadless) return;
        foreach (var t in textures.Values)
            if (t.IsLoaded && !t.IsPlaceholder) backend.UnloadTexture(t);
        textures.Clear();
        foreach (var f in fonts.Values)
            if (!f.IsDefault) backend.UnloadFont(f);
        fonts.Clear();
    }
}
