using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board.Solver;

/// <summary>
/// What a level is made of, up to turning, mirroring, moving and recolouring: its connected groups of pieces
/// and the graph of which pieces cross at rest. Two levels built round the same group, or a sequence carried by
/// one crossing graph, read as the same puzzle to a player.
/// </summary>
public static class LevelVariety
{
    /// <summary>Centres closer than this match when one group is laid over another.</summary>
    public const float GroupTolerance = 0.35f;
    /// <summary>No crossing graph may appear in more than this share of a mode's levels.</summary>
    public const double MaxGraphShare = 0.03;

    static string KindOf(PieceEntry p) => LevelShape.KindOf(p);

    static ShapeSet Body(PieceEntry p)
    {
        var shape = p.Kind switch
        {
            PieceKind.Ring when PieceShapes.FindRing(p.Shape) is { } r => ShapeSet.Polygon(PieceShapes.RingPath(r)),
            PieceKind.Bar => ShapeSet.Box(PieceShapes.BarSize),
            _ => ShapeSet.Circle(PieceShapes.HingeRadius),
        };
        shape.Place(p.Position, p.Angle);
        return shape;
    }

    /// <summary>Which pieces' bodies overlap at the start.</summary>
    public static List<(int A, int B)> Crossings(IReadOnlyList<PieceEntry> pieces)
    {
        var bodies = pieces.Select(Body).ToList();
        var edges = new List<(int, int)>();
        for (var i = 0; i < pieces.Count; i++)
            for (var j = i + 1; j < pieces.Count; j++)
                if (ShapeSet.Overlap(bodies[i], bodies[j])) edges.Add((i, j));
        return edges;
    }

    /// <summary>The connected groups of the crossing graph, two pieces or more each.</summary>
    public static List<List<int>> Groups(IReadOnlyList<PieceEntry> pieces, List<(int A, int B)> edges)
    {
        var parent = Enumerable.Range(0, pieces.Count).ToArray();
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        foreach (var (a, b) in edges) parent[Find(a)] = Find(b);
        return Enumerable.Range(0, pieces.Count).GroupBy(Find).Select(g => g.ToList()).Where(g => g.Count >= 2).ToList();
    }

    /// <summary>
    /// A name for a group's crossing graph that two groups share exactly when their graphs match with the
    /// pieces' kinds (a few rounds of neighbour relabelling: the same for every drawing of one graph).
    /// </summary>
    public static string GraphKey(IReadOnlyList<PieceEntry> pieces, List<(int A, int B)> edges, List<int> group)
    {
        var inGroup = group.ToHashSet();
        var label = group.ToDictionary(i => i, i => KindOf(pieces[i]));
        var near = group.ToDictionary(i => i, i => edges.Where(e => e.A == i || e.B == i).Select(e => e.A == i ? e.B : e.A).Where(inGroup.Contains).ToList());
        for (var round = 0; round < 3; round++)
            label = group.ToDictionary(i => i, i => label[i] + "(" + string.Join(",", near[i].Select(n => label[n]).OrderBy(l => l, StringComparer.Ordinal)) + ")");
        return string.Join(" ", group.Select(i => label[i]).OrderBy(l => l, StringComparer.Ordinal));
    }

    /// <summary>A short reading of a group for a message: its pieces' kinds and how many crossings.</summary>
    public static string Describe(IReadOnlyList<PieceEntry> pieces, List<(int A, int B)> edges, List<int> group) =>
        $"{string.Join(" + ", group.Select(i => KindOf(pieces[i])).OrderBy(k => k, StringComparer.Ordinal))}, {edges.Count(e => group.Contains(e.A) && group.Contains(e.B))} crossings";

    /// <summary>
    /// True when every piece of <paramref name="group"/> (of <paramref name="from"/>) has a piece of the same kind
    /// in <paramref name="whole"/> within <see cref="GroupTolerance"/> of where one rigid motion, mirrored or not, takes it.
    /// </summary>
    public static bool Holds(IReadOnlyList<PieceEntry> whole, IReadOnlyList<PieceEntry> from, List<int> group) =>
        LevelShape.Lays(whole, group.Select(i => from[i]).ToList(), GroupTolerance, 2 * GroupTolerance, sameAngles: false);

    /// <summary>The crossing graphs of a level's groups of three pieces or more (what <see cref="Check"/> counts).</summary>
    public static List<string> GraphKeys(LevelFile level)
    {
        var pieces = level.AllPieces().ToList();
        var edges = Crossings(pieces);
        return Groups(pieces, edges).Where(g => g.Count >= 3).Select(g => GraphKey(pieces, edges, g)).Distinct().ToList();
    }

    /// <summary>Either level holds a group of three pieces or more of the other (the pair check of <see cref="Check"/>).</summary>
    public static bool SharesGroup(LevelFile a, LevelFile b)
    {
        var (pa, pb) = (a.AllPieces().ToList(), b.AllPieces().ToList());
        var (ea, eb) = (Crossings(pa), Crossings(pb));
        return Groups(pb, eb).Any(g => g.Count >= 3 && Holds(pa, pb, g)) || Groups(pa, ea).Any(g => g.Count >= 3 && Holds(pb, pa, g));
    }

    /// <summary>Past this normal level every kind of piece keeps coming back.</summary>
    public const int FeaturesFrom = 40;
    public const double MinFeatureShare = 0.1;

    static readonly (string Name, Func<LevelFile, bool> Has)[] Kinds =
    [
        ("sheets", l => l.LayerAreas.Count > 0),
        ("bombs", l => l.AllPieces().Any(p => p.Relatives.Any(r => r.Kind == RelativeKind.Bomb))),
        ("knobs", l => l.AllPieces().Any(p => p.Relatives.Any(r => r.Kind != RelativeKind.Bomb))),
        ("hinges", l => l.AllPieces().Any(p => p.Kind == PieceKind.Hinge)),
        ("fixed bars", l => l.AllPieces().Any(p => p.Kind == PieceKind.Bar && p.Lock == LockMode.Custom)),
    ];

    /// <summary>Each kind of piece in at least one generated normal level in ten past <see cref="FeaturesFrom"/>, met in an earlier level first.</summary>
    static IEnumerable<string> Features(IReadOnlyList<(LevelFile Level, int Mode)> all)
    {
        var normal = all.Where(x => x.Mode == 0).Select(x => (x.Level, Number: LevelNumber(x.Level))).OrderBy(x => x.Number).ToList();
        var late = normal.Where(x => x.Number > FeaturesFrom && !x.Level.Manager.IsArtLevel).ToList();
        if (late.Count == 0) yield break;
        foreach (var (name, has) in Kinds)
        {
            var count = late.Count(x => has(x.Level));
            if (count < late.Count * MinFeatureShare) yield return $"{name} appear in {count} of {late.Count} normal levels past level {FeaturesFrom}; expected at least one in ten";
            var first = normal.FirstOrDefault(x => has(x.Level));
            if (first.Level != null && !LevelQuality.IsTeaching(0, first.Number))
                yield return $"{name} first appear in {first.Level.Source}, past the teaching levels";
        }
    }

    static int LevelNumber(LevelFile level) =>
        int.TryParse(Path.GetFileNameWithoutExtension(level.Source), out var n) ? n : 0;

    /// <summary>Variety over the levels: shared groups (three pieces or more) and crossing graphs used too often in a mode.</summary>
    public static List<string> Check(IReadOnlyList<(LevelFile Level, int Mode)> all)
    {
        var problems = new List<string>();
        var read = all.Select(x =>
        {
            var pieces = x.Level.AllPieces().ToList();
            var edges = Crossings(pieces);
            return (x.Level, x.Mode, Pieces: pieces, Edges: edges, Groups: Groups(pieces, edges));
        }).ToList();
        for (var i = 0; i < read.Count; i++)
            for (var j = i + 1; j < read.Count; j++)
            {
                var (a, b) = (read[i], read[j]);
                var shared = b.Groups.FirstOrDefault(g => g.Count >= 3 && Holds(a.Pieces, b.Pieces, g));
                if (shared != null)
                    problems.Add($"{a.Level.Source} holds a group of {b.Level.Source} ({Describe(b.Pieces, b.Edges, shared)}) up to turning, mirroring, moving and colour");
                else if (a.Groups.FirstOrDefault(g => g.Count >= 3 && Holds(b.Pieces, a.Pieces, g)) is { } back)
                    problems.Add($"{b.Level.Source} holds a group of {a.Level.Source} ({Describe(a.Pieces, a.Edges, back)}) up to turning, mirroring, moving and colour");
            }
        problems.AddRange(Features(all));
        foreach (var mode in read.GroupBy(r => r.Mode))
        {
            var levels = mode.Count();
            var uses = new Dictionary<string, List<string>>();
            foreach (var r in mode)
                foreach (var key in r.Groups.Where(g => g.Count >= 3).Select(g => GraphKey(r.Pieces, r.Edges, g)).Distinct())
                    (uses.TryGetValue(key, out var l) ? l : uses[key] = new()).Add(r.Level.Source);
            foreach (var (key, sources) in uses)
                if (sources.Count > Math.Max(1, levels * MaxGraphShare))
                    problems.Add($"one crossing graph carries {sources.Count} of {levels} {(mode.Key == 1 ? "hard" : "normal")} levels ({string.Join(", ", sources.Take(6))}{(sources.Count > 6 ? ", …" : "")}); expected at most {MaxGraphShare:P0}");
        }
        return problems;
    }
}
