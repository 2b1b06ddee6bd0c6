using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Data;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Board.Levels;

/// <summary>A piece's outline on the screen: a disc, or a convex polygon (screen pixels, y down).</summary>
public readonly record struct ScreenShape(Vector2 Centre, float Radius, Vector2[]? Corners)
{
    public bool Inside(RectF r) => Corners == null
        ? Centre.X - Radius >= r.X && Centre.X + Radius <= r.Right && Centre.Y - Radius >= r.Y && Centre.Y + Radius <= r.Bottom
        : Corners.All(c => c.X >= r.X && c.X <= r.Right && c.Y >= r.Y && c.Y <= r.Bottom);

    public bool Touches(RectF r)
    {
        if (Corners == null)
        {
            var closest = Vector2.Clamp(Centre, r.Min, r.Max);
            return Vector2.DistanceSquared(closest, Centre) < Radius * Radius;
        }
        // Separating axes: the rectangle's two, then the polygon's edges.
        var lo = Corners.Aggregate(Vector2.Min);
        var hi = Corners.Aggregate(Vector2.Max);
        if (hi.X <= r.X || lo.X >= r.Right || hi.Y <= r.Y || lo.Y >= r.Bottom) return false;
        Span<Vector2> box = [r.Min, new Vector2(r.Right, r.Y), r.Max, new Vector2(r.X, r.Bottom)];
        for (var i = 0; i < Corners.Length; i++)
        {
            var e = Corners[(i + 1) % Corners.Length] - Corners[i];
            var axis = new Vector2(-e.Y, e.X);
            float pMin = float.MaxValue, pMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue;
            foreach (var c in Corners) { var d = Vector2.Dot(c, axis); pMin = MathF.Min(pMin, d); pMax = MathF.Max(pMax, d); }
            foreach (var c in box) { var d = Vector2.Dot(c, axis); bMin = MathF.Min(bMin, d); bMax = MathF.Max(bMax, d); }
            if (pMax <= bMin || bMax <= pMin) return false;
        }
        return true;
    }
}

/// <summary>What the player sees of a level at one window size: the in-game bar's controls and every piece, on the screen.</summary>
public sealed class LevelFrame
{
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Every element the in-game bar shows at the start, by the name of its object, in screen pixels.</summary>
    public List<(string Name, RectF Rect)> Hud { get; } = new();
    /// <summary>Every piece's parts (the piece and its relatives) as the camera shows them.</summary>
    public List<(string Piece, List<ScreenShape> Parts)> Pieces { get; } = new();
    public float CameraSize { get; init; }
    public Vector2 CameraPosition { get; init; }
    /// <summary>Hard levels: the board camera's zoom limits as the level gave them to it.</summary>
    public float ZoomOutMin { get; init; }
    public float ZoomOutMax { get; init; }
    /// <summary>The box round every piece at the start, world units.</summary>
    public Vector2 BoardMin { get; init; }
    public Vector2 BoardMax { get; init; }

    public RectF Screen => new(0, 0, Width, Height);
    public string SizeName => $"{Width}x{Height}";

    /// <summary>The same pieces seen by a camera of <paramref name="size"/> looking from <paramref name="position"/>.</summary>
    public LevelFrame Seen(float size, Vector2 position)
    {
        var moved = new LevelFrame
        {
            Width = Width, Height = Height, CameraSize = size, CameraPosition = position,
            ZoomOutMin = ZoomOutMin, ZoomOutMax = ZoomOutMax, BoardMin = BoardMin, BoardMax = BoardMax,
        };
        moved.Hud.AddRange(Hud);
        foreach (var (name, parts) in Pieces) moved.Pieces.Add((name, parts.Select(s => Map(s, size, position)).ToList()));
        return moved;
    }

    /// <summary>One part as a camera of <paramref name="size"/> at <paramref name="position"/> would show it.</summary>
    public ScreenShape Map(ScreenShape s, float size, Vector2 position)
    {
        var k = CameraSize / size;
        var from = new Vector2(Width / 2f, Height / 2f);
        var shift = (position - CameraPosition) * (Height / (2f * size));
        var move = new Vector2(-shift.X, shift.Y);
        Vector2 To(Vector2 p) => from + (p - from) * k + move;
        if (s.Corners == null) return new ScreenShape(To(s.Centre), s.Radius * k, null);
        var corners = new Vector2[s.Corners.Length];
        for (var i = 0; i < corners.Length; i++) corners[i] = To(s.Corners[i]);
        return new ScreenShape(To(s.Centre), 0, corners);
    }
}

/// <summary>
/// Builds a level in the headless host at a player's window size, with the in-game bar as a player meets it,
/// and reads where the bar's controls and the pieces are on the screen: every piece in the view and none under
/// the bar at the start, and a hard board seen whole at the widest zoom.
/// </summary>
public static class LevelView
{
    /// <summary>The window sizes a level is checked at: the portrait phone shape and a landscape desktop window.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(540, 960), (1280, 720)];

    /// <summary>Builds <paramref name="level"/> at the window size and reads the opening view.</summary>
    public static LevelFrame Measure(LevelFile level, int mode, int number, int width, int height)
    {
        var record = UserData.Instance;
        var saved = (record.currentMode, record.level, record.levelID, record.hardLevel, record.hardLevelID);
        var offers = DataHelper.PopupUnlockNewThemeItemStackTimes;
        try
        {
            // As "--level" opens it: the bar reads the mode and number from the record while the scene starts.
            record.currentMode = mode;
            if (mode == 1) record.hardLevel = record.hardLevelID = number;
            else record.level = record.levelID = number;
            // The new-theme offer would open over the board after enough levels in one process.
            DataHelper.PopupUnlockNewThemeItemStackTimes = 0;
            using var host = new HeadlessHost(width, height);
            host.Loop.Scenes.Register("Level", s =>
            {
                // Read before any move: a dead-end watch would only set off a model build that outlives the host.
                LevelBuilder.Build(s, level, deadEndWatch: false);
                if (!GameData.HasInstance) new GameObject("GameData").AddComponent<GameData>();
            });
            SceneManager.LoadSceneAsync("Level");
            host.Step();
            if (!host.RunUntil(() => GameplayManager.Instance?.IsStarted == true, 60))
                throw new InvalidOperationException($"{level.Source}: the level never finished starting");
            LevelScenes.Current.ShowBar();
            host.RunSeconds(0.6);
            Canvas.ForceUpdateCanvases();
            return Read(level, width, height);
        }
        finally
        {
            (record.currentMode, record.level, record.levelID, record.hardLevel, record.hardLevelID) = saved;
            DataHelper.PopupUnlockNewThemeItemStackTimes = offers;
        }
    }

    static LevelFrame Read(LevelFile level, int width, int height)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException($"{level.Source}: no camera");
        var zoom = LevelScenes.Current.ZoomLimits(cam);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var pieces = new List<(string, List<ScreenShape>)>();
        var perPixel = cam.UnitsPerPixel;
        foreach (var entry in level.AllPieces())
        {
            var go = SceneManager.Find(entry.Name) ?? throw new InvalidOperationException($"{level.Source}: no piece {entry.Name}");
            var parts = new List<ScreenShape>();
            var colliders = new List<Collider2D>();
            go.GetComponentsInChildren(colliders);
            foreach (var c in colliders)
            {
                if (!c.IsActiveAndEnabled) continue;
                foreach (var (centre, radius, corners) in WorldShapes(c))
                {
                    if (corners == null)
                    {
                        min = Vector2.Min(min, centre - new Vector2(radius));
                        max = Vector2.Max(max, centre + new Vector2(radius));
                        parts.Add(new ScreenShape(cam.WorldToScreen(centre), radius / perPixel, null));
                    }
                    else
                    {
                        foreach (var p in corners) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
                        parts.Add(new ScreenShape(cam.WorldToScreen(centre), 0, corners.Select(cam.WorldToScreen).ToArray()));
                    }
                }
            }
            pieces.Add((entry.Name, parts));
        }
        var frame = new LevelFrame
        {
            Width = width, Height = height, CameraSize = cam.OrthographicSize,
            CameraPosition = new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y),
            ZoomOutMin = zoom?.Min ?? cam.OrthographicSize, ZoomOutMax = zoom?.Max ?? cam.OrthographicSize,
            BoardMin = min, BoardMax = max,
        };
        frame.Pieces.AddRange(pieces);
        if (LevelScenes.Current.Bar() is { } bar) ReadHud(bar, frame);
        return frame;
    }

    /// <summary>A collider's outline in world units: a disc, or the corners of a box; a ring's band counts as its whole disc.</summary>
    static IEnumerable<(Vector2 Centre, float Radius, Vector2[]? Corners)> WorldShapes(Collider2D c)
    {
        var m = c.Transform.LocalToWorld;
        var scale = new Vector2(m.M11, m.M12).Length();
        var centre = Vector2.Transform(c.Offset, m);
        switch (c)
        {
            case CircleCollider2D disc:
                yield return (centre, disc.Radius * scale, null);
                break;
            case BoxCollider2D box:
                var h = box.Size * 0.5f;
                yield return (centre, 0, [
                    Vector2.Transform(c.Offset + new Vector2(-h.X, -h.Y), m), Vector2.Transform(c.Offset + new Vector2(h.X, -h.Y), m),
                    Vector2.Transform(c.Offset + new Vector2(h.X, h.Y), m), Vector2.Transform(c.Offset + new Vector2(-h.X, h.Y), m)]);
                break;
            case PolygonCollider2D poly:
                var reach = 0f;
                for (var i = 0; i < poly.PathCount; i++)
                    foreach (var p in poly.GetPath(i)) reach = MathF.Max(reach, (p - c.Offset).Length());
                yield return (centre, reach * scale, null);
                break;
        }
    }

    // Every element the bar shows, named by its own object under the bar: its buttons and toggles, and the
    // plates and counters beside them, whatever the bar holds today.
    static void ReadHud(Transform bar, LevelFrame frame)
    {
        var screenArea = (float)frame.Width * frame.Height;
        for (var i = 0; i < bar.ChildCount; i++)
        {
            var child = bar.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var graphics = new List<Graphic>();
            child.GetComponentsInChildren(graphics);
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var g in graphics)
            {
                if (!g.IsActiveAndEnabled || !Shows(g)) continue;
                var r = g.RectTransform.GetWorldRect();
                if (r.Width <= 0 || r.Height <= 0) continue;
                lo = Vector2.Min(lo, r.Min);
                hi = Vector2.Max(hi, r.Max);
            }
            if (lo.X > hi.X) continue;
            var rect = RectF.FromMinMax(lo, hi);
            // A panel over the whole screen (a lesson, a dimmer) is a screen of its own, not part of the bar.
            if (rect.Width * rect.Height > screenArea * 0.5f) continue;
            frame.Hud.Add((child.Name, rect));
        }
    }

    static bool Shows(Graphic g) => g switch
    {
        Text t => t.Value.Length > 0 && t.Color.A > 0.01f,
        Image img => img.Color.A > 0.01f,
        _ => g.Color.A > 0.01f,
    };

    /// <summary>Every way the level's views fail, one line each, naming the piece, the bar element and the window size.</summary>
    public static List<string> Check(LevelFile level, int mode, LevelFrame frame)
    {
        var problems = new List<string>();
        var size = frame.SizeName;
        if (mode == 0)
        {
            foreach (var (piece, parts) in frame.Pieces)
                if (!parts.All(s => s.Inside(frame.Screen))) problems.Add($"{piece} is not wholly in the view at the start at {size}");
            UnderHud(frame, "at the start", problems);
            return problems;
        }
        // A hard board is larger than the screen: it opens where play begins and is seen whole from the widest zoom.
        var first = level.Solution.Count > 0 ? level.Solution[0].Piece : null;
        foreach (var (piece, parts) in frame.Pieces)
            if (piece == first && !parts.All(s => s.Inside(frame.Screen)))
                problems.Add($"{piece}, the first piece the solution moves, is not wholly in the view at the start at {size}");
        UnderHud(frame, "at the start", problems);
        var needed = WidestNeeded(frame);
        if (needed > frame.ZoomOutMax + 1e-3f)
        {
            problems.Add($"zoomed fully out (size {F(frame.ZoomOutMax)}) the whole board does not fit the view at {size}; it needs a size of {F(needed)}");
            return problems;
        }
        var whole = frame.Seen(frame.ZoomOutMax, (frame.BoardMin + frame.BoardMax) / 2);
        foreach (var (piece, parts) in whole.Pieces)
            if (!parts.All(s => s.Inside(frame.Screen))) problems.Add($"{piece} is not wholly in the view zoomed fully out over the board at {size}");
        UnderHud(whole, "zoomed fully out over the board", problems);
        return problems;
    }

    static void UnderHud(LevelFrame frame, string when, List<string> problems)
    {
        foreach (var (piece, parts) in frame.Pieces)
            foreach (var (name, rect) in frame.Hud)
                if (parts.Any(s => s.Touches(rect))) problems.Add($"{piece} lies under {name} {when} at {frame.SizeName}");
    }

    /// <summary>The smallest view size that holds the board's box across the window, world units.</summary>
    public static float WidestNeeded(LevelFrame frame)
    {
        var extent = frame.BoardMax - frame.BoardMin;
        var aspect = (float)frame.Width / frame.Height;
        return MathF.Max(extent.Y / 2, extent.X / 2 / aspect);
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
