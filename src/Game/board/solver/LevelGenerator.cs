using System.Numerics;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board.Solver;

/// <summary>What the generator may build for one candidate.</summary>
public sealed record GeneratorRecipe(int MinRings, int MaxRings, int Hinges, int Bars, int Relatives, int Bombs, bool Sheet, int MinMoves, int MaxMoves, bool Hard = false)
{
    /// <summary>Bars lying in a ring's hole that pass only once the ring's gap is turned into their way.</summary>
    public int Gates { get; init; }
    /// <summary>The board pictures something: pieces stand where the picture puts them, only angles and small extras vary.</summary>
    public string? Picture { get; init; }
    /// <summary>
    /// Judged as one puzzle from the start: one group whose pieces can all meet, the cheap refusals first (a
    /// start nothing could clear, a quick random player winning too often), a solution wide enough for the real
    /// board's 15° checks. Hard boards are always judged so.
    /// </summary>
    public bool Whole { get; init; }
    /// <summary>A draft whose layout leaves no room for its sheet is dropped rather than built without one.</summary>
    public bool SheetRequired { get; init; }
    /// <summary>Pieces a whole board holds (sheets' included); 0: any.</summary>
    public int MinPieces { get; init; }
    public int MaxPieces { get; init; }
    internal bool JudgedWhole => Hard || Whole;
}

/// <summary>A kept candidate: the level with its solution and the figures the gates measured.</summary>
public sealed record GeneratedLevel(LevelFile Level, LevelFigures Figures, int Seed);

/// <summary>
/// Builds candidate boards from a seed: interlocked rings of every size in chains, fans and clusters, pins and
/// bars lying on their bands, knobs that hold a ring until a neighbour has gone, bombs meant for bars that
/// never move, and sheets over part of the board. A candidate is kept only when the solver proves it and
/// the model gates pass; the same seed always gives the same level.
/// </summary>
public sealed partial class LevelGenerator
{
    /// <summary>
    /// These ids go to PieceShapes.FindRing, whose result is used without a null check, so an id
    /// added here needs a shape there.
    /// </summary>
    static readonly string[] RingShapes = ["RingS", "RingM", "RingL", "RingMW", "RingXL"];
    /// <summary>
    /// The palette for the neighbour colouring at the end of AddExtras. "Gray" and "Default" are
    /// left out because only immovable bars and pins wear them.
    /// </summary>
    static readonly string[] Colors = ["Yellow", "Green", "Orange", "Pink", "Teal", "Red", "Blue", "Purple", "Navy"];

    /// <summary>The colours the generator paints pieces with.</summary>
    public static IReadOnlyList<string> Palette => Colors;

    public int Tried { get; private set; }
    public int Kept { get; private set; }
    /// <summary>Why candidates were dropped, by gate.</summary>
    public readonly Dictionary<string, int> Rejections = new();

    GeneratedLevel? Reject(string why)
    {
        Rejections[why] = Rejections.GetValueOrDefault(why) + 1;
        return null;
    }
    /// <summary>Smallest tolerance (degrees either side) every turn of a kept solution leaves.</summary>
    public int MinTolerance = 13;
    /// <summary>
    /// A lower cut on the model's random rate than the gate's: the real board's random player is another sample of
    /// the same board, so a board kept at the gate's limit lands over it about half the time.
    /// </summary>
    public double? RandomCut;
    public Action<string>? Debug;

    /// <summary>
    /// The board under construction, before it becomes a LevelFile. The rings on the sheet are held
    /// apart from Pieces, so code that walks Pieces alone does not touch them. SheetCentre and
    /// SheetSize hold a value only when HasSheet is true.
    /// </summary>
    sealed class Draft
    {
        public readonly List<PieceEntry> Pieces = new();
        public readonly List<PieceEntry> OnSheet = new();
        public Vector2 SheetCentre, SheetSize;
        public bool HasSheet;
        /// <summary>Pieces whose colour the picture sets (the rings of the Olympic flag, say).</summary>
        public readonly HashSet<string> Painted = new();
        /// <summary>
        /// One counter serves all kinds, giving Ring1, Ring2, Pin3, so names stay unique on a
        /// board. Bombs find their target by name, and solution steps name their piece the same
        /// way.
        /// </summary>
        int next;
        public string Name(string kind) => $"{kind}{++next}";
        public IEnumerable<PieceEntry> All => Pieces.Concat(OnSheet);
    }

    /// <summary>Tries one candidate for <paramref name="seed"/>; null when it fails a gate.</summary>
    public GeneratedLevel? Try(GeneratorRecipe recipe, int seed, int mode, int number)
    {
        Tried++;
        var rng = new Random(seed);
        var draft = recipe.Picture != null ? ArtBoards.Build(recipe.Picture, rng) : Layout(recipe, rng);
        if (draft == null) return null;
        AddExtras(draft, recipe, rng);
        var level = ToLevel(draft, recipe, mode, number, seed);
        var pieces = level.AllPieces().Count();
        if (recipe.MaxPieces > 0 && (pieces < recipe.MinPieces || pieces > recipe.MaxPieces)) return Reject("size");
        BoardModel model;
        try { model = new BoardModel(level); }
        catch (InvalidOperationException) { return Reject("too many pieces"); }
        var rings = model.Pieces.Where(p => p.Kind == PieceKind.Ring).Select(p => p.Index).ToList();
        // The model's tables are the costly part of a candidate, and a hard board's start angles are refused
        // cheaply, so it is given more starts.
        for (var attempt = 0; attempt < (recipe.JudgedWhole ? 24 : 8); attempt++)
        {
            model.SetStartAngles(rings.ToDictionary(i => i, _ => (float)(rng.Next(0, 72) * 5)));
            var kept = Judge(level, model, recipe, mode, number, seed);
            if (kept != null)
            {
                Kept++;
                return kept;
            }
        }
        return null;
    }

    static Draft? Layout(GeneratorRecipe recipe, Random rng)
    {
        var d = new Draft();
        var count = rng.Next(recipe.MinRings, recipe.MaxRings + 1);
        var style = rng.Next(4);
        var first = new PieceEntry { Kind = PieceKind.Ring, Name = d.Name("Ring"), Shape = Pick(rng, RingShapes), Position = Vector2.Zero };
        d.Pieces.Add(first);
        var heading = rng.Next(0, 12) * 30f;
        var guard = 0;
        while (d.Pieces.Count < count && guard++ < 200)
        {
            var rings = d.Pieces.Where(p => p.Kind == PieceKind.Ring).ToList();
            // Chains grow from the last ring, fans from the first, clusters from anywhere; the direction wanders.
            var parent = style switch { 0 => rings[^1], 1 => rings[0], _ => rings[rng.Next(rings.Count)] };
            var shape = Pick(rng, RingShapes);
            var ps = PieceShapes.FindRing(parent.Shape)!;
            var cs = PieceShapes.FindRing(shape)!;
            var dir = style == 0 ? heading + rng.Next(-2, 3) * 30f : rng.Next(0, 12) * 30f + rng.Next(-1, 2) * 15f;
            // A link one of the two rings can open: its gap must cover both crossings with room to spare.
            var dist = 0f;
            for (var k = 0; k < 12 && dist == 0; k++)
            {
                var t = (ps.OuterRadius + cs.OuterRadius) * (0.78f + 0.22f * (float)rng.NextDouble());
                if (t < MathF.Abs(ps.MidRadius - cs.MidRadius) + 0.6f) continue;
                if (CrossingSpan(ps, cs, t) <= ps.GapDegrees - 2 * (MinToleranceFor + 2) || CrossingSpan(cs, ps, t) <= cs.GapDegrees - 2 * (MinToleranceFor + 2)) dist = t;
            }
            if (dist == 0) continue;
            var pos = parent.Position + Dir(dir) * dist;
            pos = new Vector2(MathF.Round(pos.X, 2), MathF.Round(pos.Y, 2));
            var ok = true;
            foreach (var o in rings)
            {
                if (o == parent) continue;
                var os = PieceShapes.FindRing(o.Shape)!;
                var dd = (o.Position - pos).Length();
                // Not nested, not concentric, not lying almost along another band.
                if (dd < MathF.Abs(os.MidRadius - cs.MidRadius) + 0.5f || dd < 0.6f * (os.MidRadius + cs.MidRadius)) { ok = false; break; }
            }
            if (!ok) continue;
            d.Pieces.Add(new PieceEntry { Kind = PieceKind.Ring, Name = d.Name("Ring"), Shape = shape, Position = pos });
            heading = dir;
        }
        if (recipe.Sheet && recipe.Whole && d.Pieces.Count >= 3)
        {
            // A whole board keeps its cluster: a sheet goes over the rings at one end of it, and the rings linked to
            // them there lie on it, so the end beneath wakes only once those have gone.
            var towards = Dir(rng.Next(0, 12) * 30f);
            var byEnd = d.Pieces.OrderBy(p => Vector2.Dot(p.Position, towards)).ToList();
            var under = byEnd.Take(rng.Next(1, 3)).ToList();
            var (min, max) = Bounds(under, 0.1f);
            bool Overlaps(PieceEntry p)
            {
                var r = PieceShapes.FindRing(p.Shape)!.OuterRadius;
                return p.Position.X + r > min.X && p.Position.X - r < max.X && p.Position.Y + r > min.Y && p.Position.Y - r < max.Y;
            }
            var onTop = byEnd.Skip(under.Count).Where(Overlaps).ToList();
            if (onTop.Count > 0 && onTop.Count < byEnd.Count - under.Count)
            {
                foreach (var p in onTop) d.Pieces.Remove(p);
                d.OnSheet.AddRange(onTop);
                d.HasSheet = true;
                d.SheetCentre = (min + max) * 0.5f;
                d.SheetSize = max - min;
            }
        }
        else if (recipe.Sheet && d.Pieces.Count >= 4)
        {
            // The last rings placed go on a sheet over the others' side of the board.
            var onTop = d.Pieces.Skip(d.Pieces.Count - 2).ToList();
            var under = d.Pieces.Take(d.Pieces.Count - 2).ToList();
            var (min, max) = Bounds(under, 0.1f);
            foreach (var p in onTop)
            {
                var r = PieceShapes.FindRing(p.Shape)!.OuterRadius;
                if (p.Position.X + r > min.X && p.Position.X - r < max.X && p.Position.Y + r > min.Y && p.Position.Y - r < max.Y) return null;
            }
            foreach (var p in onTop) d.Pieces.Remove(p);
            d.OnSheet.AddRange(onTop);
            d.HasSheet = true;
            d.SheetCentre = (min + max) * 0.5f;
            d.SheetSize = max - min;
        }
        // A pool that asks for sheets wants every board to carry one.
        if (recipe.SheetRequired && !d.HasSheet) return null;
        return d;
    }

    const int MinToleranceFor = 17;
    /// <summary>Random playouts of the quick look at a hard board before it is searched.</summary>
    const int PreRandomTries = 100;

    /// <summary>Degrees of ring a's band that ring b's band overlaps when their centres are <paramref name="d"/> apart.</summary>
    public static float CrossingSpan(RingShape a, RingShape b, float d)
    {
        // Puts ring a at the origin and b at (d, 0), then counts the whole degrees at which some
        // point of a's band falls inside b's. Gaps are ignored. The count is in degrees of a, so
        // swapping the arguments can change it. Two equal shapes at distance 0 give 360, and
        // centres further apart than both outer radii together give 0.
        var span = 0;
        var c = new Vector2(d, 0);
        for (var deg = -180; deg < 180; deg++)
        {
            var dir = Dir(deg);
            var hit = false;
            // Walks outwards through the band in steps of 0.04 and stops at the first hit, so a
            // degree counts once however deep the overlap is.
            for (var r = a.InnerRadius; r <= a.OuterRadius && !hit; r += 0.04f)
            {
                var dist = (dir * r - c).Length();
                hit = dist >= b.InnerRadius && dist <= b.OuterRadius;
            }
            if (hit) span++;
        }
        return span;
    }

    static void AddExtras(Draft d, GeneratorRecipe recipe, Random rng)
    {
        var rings = d.Pieces.Where(p => p.Kind == PieceKind.Ring).ToList();
        if (rings.Count == 0) return;
        for (var i = 0; i < recipe.Hinges; i++)
        {
            var r = rings[rng.Next(rings.Count)];
            var s = PieceShapes.FindRing(r.Shape)!;
            var pos = r.Position + Dir(rng.Next(0, 24) * 15f) * s.MidRadius;
            d.Pieces.Add(new PieceEntry { Kind = PieceKind.Hinge, Name = d.Name("Pin"), Color = "Default", Position = Round(pos) });
        }
        for (var i = 0; i < recipe.Gates; i++)
        {
            var holes = rings.Where(r => PieceShapes.FindRing(r.Shape)!.InnerRadius > 1.5f).ToList();
            if (holes.Count == 0) break;
            var g = holes[rng.Next(holes.Count)];
            var s = PieceShapes.FindRing(g.Shape)!;
            var at = rng.Next(0, 8) * 45f;
            // The bar crosses the near band and is pulled across the hole; it leaves that band while still lying
            // on a pin in the hole, so the far band is a new contact that sends it back, unless the gap waits there.
            var pos = g.Position - Dir(at) * (s.InnerRadius - 0.7f);
            d.Pieces.Add(new PieceEntry { Kind = PieceKind.Bar, Name = d.Name("Bar"), Color = Pick(rng, Colors), Position = Round(pos), Angle = at - 90f });
            var pin = g.Position - Dir(at) * 0.51f;
            d.Pieces.Add(new PieceEntry { Kind = PieceKind.Hinge, Name = d.Name("Pin"), Color = "Default", Position = Round(pin) });
        }
        for (var i = 0; i < recipe.Bars; i++)
        {
            var r = rings[rng.Next(rings.Count)];
            var s = PieceShapes.FindRing(r.Shape)!;
            var at = rng.Next(0, 8) * 45f;
            // A bar lies across the band, pointing out of the ring, pulled outwards (or sideways along the band).
            var along = rng.Next(3) == 0;
            var pos = r.Position + Dir(at) * (s.MidRadius + (along ? 0f : rng.Next(0, 3) * 0.25f));
            var bar = new PieceEntry
            {
                Kind = PieceKind.Bar, Name = d.Name("Bar"), Color = Pick(rng, Colors), Position = Round(pos),
                Angle = along ? at : at - 90f, Lock = along ? LockMode.VectorLeft : LockMode.VectorUp,
            };
            d.Pieces.Add(bar);
        }
        for (var i = 0; i < recipe.Bombs; i++)
        {
            // A bar that never moves, a carrier ring beside it, and a bomb that can reach it.
            var r = rings[rng.Next(rings.Count)];
            var s = PieceShapes.FindRing(r.Shape)!;
            var at = rng.Next(0, 8) * 45f;
            var pos = r.Position + Dir(at) * (s.MidRadius + 0.2f);
            var fixedBar = new PieceEntry
            {
                Kind = PieceKind.Bar, Name = d.Name("Lock"), Color = "Gray", Position = Round(pos), Angle = at - 90f,
                Lock = LockMode.Custom, LockLeft = true, LockRight = true, LockUp = true, LockDown = true,
            };
            d.Pieces.Add(fixedBar);
            var cs = PieceShapes.FindRing("RingM")!;
            var carrierPos = pos + Dir(at) * (cs.MidRadius + 0.9f);
            var carrier = new PieceEntry { Kind = PieceKind.Ring, Name = d.Name("Bomber"), Shape = "RingM", Position = Round(carrierPos) };
            var bomb = new RelativeEntry { Kind = RelativeKind.Bomb, Name = d.Name("Bomb"), Angle = rng.Next(0, 24) * 15f };
            bomb.Expected.Add(fixedBar.Name);
            carrier.Relatives.Add(bomb);
            d.Pieces.Add(carrier);
        }
        for (var i = 0; i < recipe.Relatives && rings.Count > 1; i++)
        {
            var r = rings[rng.Next(rings.Count)];
            if (r.Relatives.Count > 0) continue;
            var s = PieceShapes.FindRing(r.Shape)!;
            var other = rings.Where(o => o != r).OrderBy(o => (o.Position - r.Position).Length()).First();
            var towards = other.Position - r.Position;
            var baseAngle = MathF.Atan2(towards.Y, towards.X) * 180f / MathF.PI;
            r.Relatives.Add(new RelativeEntry { Kind = RelativeKind.Relative, Name = d.Name("Knob"), Angle = baseAngle + rng.Next(-2, 3) * 10f, Color = r.Color });
        }
        // Colours: neighbours differ.
        foreach (var p in d.All)
        {
            if (p.Kind == PieceKind.Hinge || d.Painted.Contains(p.Name)) continue;
            if (p.Kind == PieceKind.Bar && p.Lock == LockMode.Custom) continue;
            // Rings count as neighbours out to their bands' reach (the colour gate's measure), other pieces nearby.
            static float Reach(PieceEntry x) => x.Kind == PieceKind.Ring ? PieceShapes.FindRing(x.Shape)?.OuterRadius ?? 1f : 0.9f;
            var near = d.All.Where(o => o != p && (o.Position - p.Position).Length() < MathF.Max(3.5f, Reach(o) + Reach(p) + LevelQuality.NeighbourGap + 0.2f)).Select(o => o.Color).ToHashSet();
            var choices = Colors.Where(c => !near.Contains(c)).ToList();
            p.Color = choices.Count > 0 ? choices[rng.Next(choices.Count)] : Pick(rng, Colors);
            foreach (var rel in p.Relatives) if (rel.Kind == RelativeKind.Relative) rel.Color = p.Color;
        }
    }

    LevelFile ToLevel(Draft d, GeneratorRecipe recipe, int mode, int number, int seed)
    {
        var folder = mode == 1 ? LevelCatalog.HardFolder : LevelCatalog.NormalFolder;
        var level = new LevelFile { Source = $"{folder}/{number}.json" };
        foreach (var p in d.Pieces) level.Pieces.Add(Copy(p));
        if (d.HasSheet)
        {
            var area = new LayerAreaEntry { Name = "Sheet", Position = Round(d.SheetCentre), Size = Round(d.SheetSize), BlockedLayer = 9 };
            foreach (var p in d.OnSheet) area.Pieces.Add(Copy(p));
            level.LayerAreas.Add(area);
        }
        level.Manager.IsArtLevel = recipe.Picture != null;
        if (recipe.Picture != null) level.Manager.ArtName = ArtTitle(recipe.Picture);
        var (min, max) = Bounds(d.All.ToList(), 0.6f);
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        // Camera size is half the visible height, so half the width is divided by the 540:960
        // aspect, 0.5625, to compare the two. A board 9 wide and 10 high has halves 4.5 and 5, and
        // 4.5 / 0.5625 = 8 wins. A normal level then gets size 8; a hard one gets 5, since 8 *
        // 0.62 = 4.96 is below its minimum.
        var fit = MathF.Max(half.Y, half.X / (540f / 960f));
        level.Camera.Position = Round(centre);
        // Hard boards are larger than the screen: the camera shows about two thirds of the board's height.
        level.Camera.Size = MathF.Round(recipe.Hard ? MathF.Max(5f, fit * 0.62f) : MathF.Max(4.5f, fit), 2);
        return level;
    }

    /// <summary>
    /// Gives the level its own piece and relative objects, so later changes to one side do not
    /// reach the other. Fields are copied by hand: a new field on PieceEntry or RelativeEntry is
    /// lost from generated levels until it is added here.
    /// </summary>
    static PieceEntry Copy(PieceEntry p)
    {
        var c = new PieceEntry
        {
            Kind = p.Kind, Name = p.Name, Shape = p.Shape, Color = p.Color, Position = p.Position, Angle = p.Angle, Lock = p.Lock,
            LockLeft = p.LockLeft, LockRight = p.LockRight, LockUp = p.LockUp, LockDown = p.LockDown,
        };
        foreach (var r in p.Relatives)
        {
            var rc = new RelativeEntry { Kind = r.Kind, Name = r.Name, Angle = r.Angle, Along = r.Along, Color = r.Color };
            rc.Expected.AddRange(r.Expected);
            c.Relatives.Add(rc);
        }
        return c;
    }

    /// <summary>The gates a candidate must pass on the model; with them, its solution written into the level.</summary>
    GeneratedLevel? Judge(LevelFile level, BoardModel model, GeneratorRecipe recipe, int mode, int number, int seed)
    {
        var start = model.Start();
        // Hinges touching nothing would leave at once: drop them, then nothing may be free.
        for (var i = 0; i < model.Pieces.Count; i++)
            if (model.IsFree(start, i)) return Reject("free at start");
        foreach (var (part, _) in model.Bombs)
            if (BombTouchesAtRest(model, start, part)) return Reject("bomb touches at rest");
        var solver = new BoardSolver(model) { MinTolerance = MinTolerance };
        if (recipe.JudgedWhole)
        {
            // Whole boards are costly to search: the cheap refusals come first. Two puzzles side by side are not
            // one; a board that cannot be cleared even with every pose allowed has no solution; one a random
            // player wins too often is not kept anyway.
            if (model.Components.Count > 1) return Reject("separate puzzles");
            if (model.IsSurelyDead(start)) return Reject("no solution");
            var budget = 3 * recipe.MaxMoves;
            var limit = Math.Min(mode == 1 ? LevelQuality.HardRandomLimit : LevelQuality.NormalRandomLimit, RandomCut ?? 1);
            if (solver.RandomWinRate(budget, PreRandomTries, LevelQuality.RandomSeed(level) ^ 0x5bd1) > 2.0 * limit)
                return Reject("random wins");
        }
        var res = solver.SolveByGroups(start, 25_000);
        if (res.Solution == null && Debug != null)
        {
            var loose = new BoardSolver(model) { MinTolerance = 0 }.Solve(start, 25_000);
            Debug(LevelWriter.Write(level) + $"// loose: {loose.Solution?.Count} states {loose.StatesVisited} vs {res.StatesVisited}: {string.Join("; ", (loose.Solution ?? new()).Select(m => m + " ±" + m.Tolerance))}");
        }
        if (res.Solution == null) return Reject(res.Capped ? "search capped" : "no solution");
        if (res.Solution.Count < recipe.MinMoves) return Reject("too short");
        if (res.Solution.Count > recipe.MaxMoves) return Reject("too long");
        if (!(WinsWithSlack(model, res.Solution, SlackChecked) && WinsWithSlack(model, res.Solution, -SlackChecked)))
        {
            // A player's turn may miss by 15° (the gates replay each turn off, the real board every turn off at
            // once), which a turn's own slack does not promise: look for a solution with wider turns.
            BoardSolver.SearchResult? found = null;
            foreach (var tolerance in new[] { 16, 20, 25 })
            {
                var wide = new BoardSolver(model) { MinTolerance = tolerance }.SolveByGroups(start, 25_000);
                if (wide.Solution == null) break;
                if (wide.Solution.Count < recipe.MinMoves || wide.Solution.Count > recipe.MaxMoves) continue;
                if (WinsWithSlack(model, wide.Solution, SlackChecked) && WinsWithSlack(model, wide.Solution, -SlackChecked)) { found = wide; break; }
            }
            if (found == null) return Reject("no slack");
            res = found;
        }
        if (!WriteSolution(level, model, res.Solution!)) return Reject("no grab point");
        var figures = LevelQuality.Measure(level, mode, number, seed, explore: true, prebuilt: model);
        if (figures.Shortest < recipe.MinMoves) return Reject("too short");
        var gates = LevelQuality.CheckLevel(level, figures, model);
        if (gates.Count > 0) return Reject(gates[0].Contains("random") ? "random wins" : gates[0].Contains("dead end") ? "dead ends" : "gate: " + gates[0][..Math.Min(40, gates[0].Length)]);
        if (recipe.Picture == null && !figures.NeedsPrep) return Reject("no preparation needed");
        // The cut is measured over four times the gate's tries, so it does not pass on a lucky sample.
        if (RandomCut is { } cut && (figures.RandomWinRate > cut ||
            solver.RandomWinRate(Math.Max(1, 3 * figures.Shortest), 4 * LevelQuality.RandomTries, LevelQuality.RandomSeed(level) ^ 0x5bd1e995) > cut))
            return Reject("random wins");
        return new GeneratedLevel(level, figures, seed);
    }

    /// <summary>
    /// Looks through the bomb's possible contacts for one that already touches at the start angles.
    /// Only rings have an angle in the state, so other pieces pass 0, and contact with another bomb
    /// does not count.
    /// </summary>
    static bool BombTouchesAtRest(BoardModel model, BoardState s, BoardModel.Part bomb)
    {
        foreach (var c in model.ContactsOf(bomb))
        {
            var other = c.A == bomb ? c.B : c.A;
            var pa = model.Pieces[c.A.Piece].Kind == PieceKind.Ring ? s.Angles[c.A.Piece] : 0;
            var pb = model.Pieces[c.B.Piece].Kind == PieceKind.Ring ? s.Angles[c.B.Piece] : 0;
            if (!other.Bomb && c.Touch(pa, pb)) return true;
        }
        return false;
    }

    /// <summary>Writes the moves as pointer actions: each press lands where no other piece covers the ring's band.</summary>
    public static bool WriteSolution(LevelFile level, BoardModel model, List<BoardMove> moves) =>
        WriteSolution(level, model, moves, SlackChecked) || WriteSolution(level, model, moves, 0);

    /// <summary>The moves won on the model with every turn <paramref name="slack"/>° past (negative: short of) its end.</summary>
    public static bool WinsWithSlack(BoardModel model, List<BoardMove> moves, int slack)
    {
        var s = model.Start();
        foreach (var m in moves)
        {
            if (s.IsWon || !s.IsAlive(m.Piece)) return false;
            s = model.Apply(s, m.IsPull ? m : new BoardMove(m.Piece, false, m.Turn + Math.Sign(m.Turn) * slack)).State;
        }
        return s.IsWon;
    }

    /// <summary>The slack the real-board gates play every turn with, short and past.</summary>
    const int SlackChecked = 15;

    /// <summary>
    /// Each press lands where the ring is on top both on the way as written and on the ways with every turn
    /// <paramref name="slack"/>° short or past, so those replays grab the ring too.
    /// </summary>
    static bool WriteSolution(LevelFile level, BoardModel model, List<BoardMove> moves, int slack)
    {
        level.Solution.Clear();
        var slacks = new List<int> { 0 };
        if (slack != 0) slacks.AddRange([-slack, slack]);
        var ways = slacks.Select(d => (Slack: d, State: model.Start())).ToArray();
        for (var i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            var name = model.Pieces[m.Piece].Entry.Name;
            if (m.IsPull) level.Solution.Add(new SolutionStep { Kind = StepKind.Pull, Piece = name, Path = $"solution[{i}]" });
            else
            {
                var from = model.GrabAngle(ways.Select(w => w.State).Where(st => st.IsAlive(m.Piece)).ToList(), m.Piece);
                if (from == null) return false;
                level.Solution.Add(new SolutionStep { Kind = StepKind.Drag, Piece = name, From = from.Value, To = from.Value + m.Turn, Path = $"solution[{i}]" });
            }
            for (var w = 0; w < ways.Length; w++)
            {
                var move = m.IsPull || ways[w].Slack == 0 ? m : new BoardMove(m.Piece, false, m.Turn + Math.Sign(m.Turn) * ways[w].Slack);
                if (ways[w].State.IsAlive(m.Piece)) ways[w].State = ways[w].State.IsWon ? ways[w].State : model.Apply(ways[w].State, move).State;
            }
        }
        return true;
    }

    static T Pick<T>(Random rng, IReadOnlyList<T> list) => list[rng.Next(list.Count)];
    /// <summary>
    /// Unit vector for an angle in degrees, counter-clockwise from the right: 0 is right, 90 is up.
    /// </summary>
    static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    /// <summary>
    /// The box around the pieces, widened by margin on each side. A bar counts half its long side
    /// in both directions whatever its angle, so the box may be larger than needed. The list must
    /// not be empty, or the start values come back as a box turned inside out.
    /// </summary>
    static (Vector2 Min, Vector2 Max) Bounds(List<PieceEntry> pieces, float margin)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pieces)
        {
            var r = p.Kind switch
            {
                PieceKind.Ring => PieceShapes.FindRing(p.Shape)?.OuterRadius ?? 1f,
                PieceKind.Bar => PieceShapes.BarSize.Y * 0.5f,
                _ => PieceShapes.HingeRadius,
            };
            min = Vector2.Min(min, p.Position - new Vector2(r));
            max = Vector2.Max(max, p.Position + new Vector2(r));
        }
        return (min - new Vector2(margin), max + new Vector2(margin));
    }
}
