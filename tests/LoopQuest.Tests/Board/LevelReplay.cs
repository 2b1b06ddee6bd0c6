using System.Collections.Concurrent;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

/// <summary>
/// Plays a level's solution through the real pointer path in the headless host: press on the piece, drag
/// along the band, release; and reports what each action did.
/// </summary>
public sealed class LevelReplay : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<string> Problems = new();
    public LevelFile Level { get; }
    public string File { get; }

    readonly float dragSlack;

    /// <param name="dragSlack">Degrees added to the end of every drag, to prove the solution is not pixel-precise.</param>
    public LevelReplay(string relativeFile, float dragSlack = 0)
        : this(Read(relativeFile), relativeFile, dragSlack)
    {
    }

    /// <summary>A shipped level on a board whose scene shares the level's one model (<see cref="ShippedModels"/>).</summary>
    public static LevelReplay Shipped(string relativeFile, float dragSlack = 0)
    {
        var model = ShippedModels.Of(relativeFile);
        return new LevelReplay(Read(relativeFile), relativeFile, dragSlack, model);
    }

    static LevelFile Read(string relativeFile) =>
        LevelCatalog.Read(relativeFile, out var problems) ?? throw new InvalidOperationException(string.Join("\n", problems));

    /// <summary>A small board written in a test, in the level file format.</summary>
    public static LevelReplay FromJson(string json)
    {
        var (level, problems) = LevelParser.Parse(json, "fixture");
        return new LevelReplay(level ?? throw new InvalidOperationException(string.Join("\n", problems)), "fixture", 0);
    }

    /// <summary>A board made in code, for shapes the level checker refuses but the pieces must still survive.</summary>
    public static LevelReplay FromLevel(LevelFile level) => new(level, "fixture", 0);

    LevelReplay(LevelFile level, string file, float dragSlack, BoardModel? model = null)
    {
        this.dragSlack = dragSlack;
        File = file;
        Level = level;
        // Replays win level after level in one data folder: the new-item offer would cover the board after fourteen.
        DataHelper.PopupUnlockNewThemeItemStackTimes = 0;
        Host.Loop.Scenes.Register("Level", s => LevelBuilder.Build(s, Level, model));
        SceneManager.LoadSceneAsync("Level");
        Host.Step();
        if (!Host.RunUntil(() => GameplayManager.Instance?.IsStarted == true, 30))
            throw new InvalidOperationException($"{file}: the level never finished starting");
    }

    public GameplayManager Manager => GameplayManager.Instance!;

    /// <summary>A piece's angle, 0 to 360 degrees.</summary>
    public static float Angle(GameObject go)
    {
        var a = go.Transform.Rotation % 360f;
        return a < 0 ? a + 360 : a;
    }

    public GameObject Piece(string name) => SceneManager.Find(name) ?? throw new InvalidOperationException($"{File}: no piece {name}");

    Vector2 Screen(Vector2 world) => Camera.Main!.WorldToScreen(world);

    /// <summary>Runs every action of the solution through the game's own player; true when the level was won.</summary>
    public bool PlaySolution()
    {
        var player = new SolutionPlayer(Level, Host.Input, dragSlack);
        Host.Loop.StartRoutine(player.Play());
        Host.RunUntil(() => player.Finished, 60 * 120);
        Problems.AddRange(player.Problems);
        if (!player.Finished) Problems.Add($"{File}: the solution did not finish");
        return player.Won;
    }

    /// <summary>Presses ring <paramref name="name"/> at world angle <paramref name="from"/>, drags to <paramref name="to"/>, holds, releases.</summary>
    public void DragRing(string name, float from, float to, bool release = true)
    {
        var go = Piece(name);
        var ring = go.GetComponent<RingObject>()!;
        var shape = PieceShapes.FindRing(ring.shapeId)!;
        var centre = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
        Vector2 At(float deg) => centre + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * shape.MidRadius;
        Host.Input.PointerDown(Screen(At(from)));
        Host.Step();
        var n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / 2f));
        for (var i = 1; i <= n; i++)
        {
            Host.Input.PointerMove(Screen(At(from + (to - from) * i / n)));
            Host.Step();
        }
        Host.Step(24);
        if (!release) return;
        Host.Input.PointerUp();
        Host.Step();
    }

    /// <summary>Presses and releases at a world point.</summary>
    public void Tap(Vector2 world)
    {
        Host.Input.PointerDown(Screen(world));
        Host.Step();
        Host.Input.PointerUp();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The model of each shipped level this process replays, built once: its tables take seconds, and every replay of
/// the level, and the dead-end watch of each replay's scene, would otherwise build its own.
/// </summary>
public static class ShippedModels
{
    static readonly ConcurrentDictionary<string, Lazy<BoardModel>> built = new(StringComparer.Ordinal);

    public static BoardModel Of(string relativeFile) =>
        built.GetOrAdd(relativeFile, f => new Lazy<BoardModel>(() =>
            new BoardModel(LevelCatalog.Read(f, out var problems) ?? throw new InvalidOperationException(string.Join("\n", problems))))).Value;

    static int buildingAhead;

    /// <summary>
    /// Starts building the models of <paramref name="files"/>, in their order, on <paramref name="threads"/> threads
    /// beside the replays, which play on the engine's one thread and would otherwise wait for each build in turn
    /// (the builds are most of a replay process's time). Once per process; a replay that reaches a level first
    /// builds it, or waits for the build under way.
    /// </summary>
    public static void BuildAhead(IReadOnlyList<string> files, int threads)
    {
        if (Interlocked.Exchange(ref buildingAhead, 1) != 0) return;
        var next = -1;
        for (var t = 0; t < threads; t++)
            new Thread(() =>
            {
                for (int i; (i = Interlocked.Increment(ref next)) < files.Count;)
                {
                    try { Of(files[i]); }
                    catch (InvalidOperationException) { } // the replay of that level reports it
                }
            })
            { IsBackground = true, Name = "model builds ahead" }.Start();
    }
}
