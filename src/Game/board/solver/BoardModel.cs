using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Themes;

namespace LoopQuest.Game.Board.Solver;

/// <summary>
/// A fast stand-in for the board: every ring's angle on a one-degree grid, which pieces are still there,
/// which bombs are still armed. Contacts between pieces come from tables sampled once per level, so a
/// turn, a pull and the status sweep are a few bit operations each. It follows the board's rules
/// (a turn stops at a new contact, a pull glides back from one, relatives hold, bombs go off on rings and
/// bars, sheets cover what lies beneath), and the level tools check it against the real board.
/// </summary>
public sealed partial class BoardModel
{
    public const int Steps = 360;
    /// <summary>Distance a travelling bar covers per sampled step, world units.</summary>
    public const float PullStep = 0.05f;
    const float Grid = 0.035f;

    public enum PartKind { Band, Disc, Box }

    /// <summary>One collider of a piece: its band, its bar box, its hinge disc, a relative or a bomb.</summary>
    public sealed class Part
    {
        public int Piece;
        public PartKind Kind;
        /// <summary>Bombs are triggers: they never count in a zone and never stop a turn.</summary>
        public bool Bomb;
        public bool Relative;
        /// <summary>Disc on a ring: angle round the ring (degrees, ring frame) at the ring's mid radius. Disc on a bar: offset along its axis.</summary>
        public float Offset;
        public float Radius;
        public int BombIndex = -1;
    }

    public sealed class Piece
    {
        public int Index;
        public PieceEntry Entry = null!;
        public PieceKind Kind;
        public RingShape? Shape;
        public Vector2 Centre;
        /// <summary>Bar: unit vector of travel (zero for bars that never travel).</summary>
        public Vector2 Pull;
        public float BarAngle;
        public int StartAngle;
        public int PathSteps = 1;
        /// <summary>Index of the sheet it lies on, or -1.</summary>
        public int OnArea = -1;
        /// <summary>Sheets that cover it (it stays covered while any of them holds a piece).</summary>
        public List<int> CoveredBy = new();
        public List<Part> Parts = new();
        public int PoseCount => Kind == PieceKind.Ring ? Steps : Kind == PieceKind.Bar ? PathSteps : 1;
    }

    /// <summary>Which poses of two parts touch: Rows[pose of A] = bits over poses of B, and the reverse.</summary>
    public sealed class Contact
    {
        public Part A = null!, B = null!;
        public ulong[][] RowsA = null!;
        public ulong[][] RowsB = null!;
        /// <summary>The same within the contact skin: where a contact begins (a turn stops, a pull glides back).</summary>
        public ulong[][] WideA = null!, WideB = null!;
        /// <summary>Bar travel against a ring's band: per ring angle, how many separate stretches of the path touch the band
        /// (more than one means the band is met anew on the way). Null unless A is a travelling bar's part and B a band.</summary>
        public int[]? PathRuns;
        public bool Touch(int poseA, int poseB) => (RowsA[poseA][poseB >> 6] >> (poseB & 63) & 1) != 0;
    }

    public LevelFile Level { get; }
    public readonly List<Piece> Pieces = new();
    public readonly List<Part> Parts = new();
    /// <summary>Bomb parts by bomb index, with the names of the pieces each is meant to hit.</summary>
    public readonly List<(Part Part, HashSet<int> Expected)> Bombs = new();
    public readonly List<List<int>> AreaPieces = new();
    /// <summary>Per part, its contacts with parts of other pieces.</summary>
    readonly List<List<Contact>> contactsOf = new();
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    public int IndexOf(string name) => byName.TryGetValue(name, out var i) ? i : -1;

    public BoardModel(LevelFile level)
    {
        Level = level;
        foreach (var p in level.Pieces) AddPiece(p, -1);
        for (var a = 0; a < level.LayerAreas.Count; a++)
        {
            AreaPieces.Add(new List<int>());
            foreach (var p in level.LayerAreas[a].Pieces) AreaPieces[a].Add(AddPiece(p, a));
        }
        if (Pieces.Count > 64) throw new InvalidOperationException($"{level.Source}: more than 64 pieces");
        if (Bombs.Count > 32) throw new InvalidOperationException($"{level.Source}: more than 32 bombs");
        foreach (var p in level.AllPieces())
            foreach (var r in p.Relatives)
                if (r.Kind == RelativeKind.Bomb)
                {
                    var bomb = Bombs.Find(b => b.Part.Piece == byName[p.Name] && b.Part.Offset == (p.Kind == PieceKind.Ring ? r.Angle : r.Along));
                    foreach (var e in r.Expected)
                        if (byName.TryGetValue(e, out var t)) bomb.Expected?.Add(t);
                }
        ComputeCovers();
        foreach (var p in Pieces) if (p.Kind == PieceKind.Bar) p.PathSteps = PathLength(p);
        for (var i = 0; i < Parts.Count; i++) contactsOf.Add(new List<Contact>());
        for (var i = 0; i < Parts.Count; i++)
            for (var j = i + 1; j < Parts.Count; j++)
            {
                var a = Parts[i];
                var b = Parts[j];
                if (a.Piece == b.Piece || (a.Bomb && b.Bomb)) continue;
                var c = Build(a, b);
                if (c == null) continue;
                contactsOf[i].Add(c);
                contactsOf[j].Add(c);
            }
        placed.Clear();
        partIndex = new Dictionary<Part, int>();
        for (var i = 0; i < Parts.Count; i++) partIndex[Parts[i]] = i;
        neighbours = new int[Pieces.Count][];
        foreach (var p in Pieces)
            neighbours[p.Index] = p.Parts.SelectMany(ContactsOf).Select(c => c.A.Piece == p.Index ? c.B.Piece : c.A.Piece).Distinct().Order().ToArray();
        neighbourMask = neighbours.Select(n => n.Aggregate(0UL, (m, j) => m | 1UL << j)).ToArray();
    }

    readonly int[][] neighbours;
    readonly ulong[] neighbourMask;

    /// <summary>Pieces one of whose parts has a contact with a part of <paramref name="piece"/>: the only angles its moves read.</summary>
    public IReadOnlyList<int> NeighboursOf(int piece) => neighbours[piece];

    readonly Dictionary<Part, int> partIndex;

    public IReadOnlyList<Contact> ContactsOf(Part p) => contactsOf[partIndex[p]];

    int AddPiece(PieceEntry e, int area)
    {
        var p = new Piece { Index = Pieces.Count, Entry = e, Kind = e.Kind, Centre = e.Position, OnArea = area };
        byName[e.Name] = p.Index;
        Pieces.Add(p);
        if (e.Kind == PieceKind.Ring)
        {
            p.Shape = PieceShapes.FindRing(e.Shape) ?? PieceShapes.Rings[1];
            p.StartAngle = Norm((int)MathF.Round(e.Angle));
            AddPart(p, new Part { Kind = PartKind.Band });
        }
        else if (e.Kind == PieceKind.Bar)
        {
            p.BarAngle = e.Angle;
            var t = e.Angle * MathF.PI / 180f;
            var up = new Vector2(-MathF.Sin(t), MathF.Cos(t));
            var right = new Vector2(MathF.Cos(t), MathF.Sin(t));
            p.Pull = e.Lock switch { LockMode.VectorUp => up, LockMode.VectorLeft => -right, _ => Vector2.Zero };
            AddPart(p, new Part { Kind = PartKind.Box });
        }
        else AddPart(p, new Part { Kind = PartKind.Disc, Radius = PieceShapes.HingeRadius });
        foreach (var r in e.Relatives)
        {
            var off = e.Kind == PieceKind.Ring ? r.Angle : r.Along;
            var part = new Part
            {
                Kind = PartKind.Disc, Offset = off, Relative = r.Kind == RelativeKind.Relative, Bomb = r.Kind == RelativeKind.Bomb,
                Radius = r.Kind == RelativeKind.Bomb ? PieceShapes.BombRadius : PieceShapes.RelativeRadius,
            };
            if (part.Bomb)
            {
                part.BombIndex = Bombs.Count;
                Bombs.Add((part, new HashSet<int>()));
            }
            AddPart(p, part);
        }
        return p.Index;
    }

    void AddPart(Piece p, Part part)
    {
        part.Piece = p.Index;
        p.Parts.Add(part);
        Parts.Add(part);
    }

    public static int Norm(int a) => ((a % Steps) + Steps) % Steps;

    // ---------- geometry ----------

    static Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));

    /// <summary>Centre of a part at a pose (ring angle in degrees, or bar path step).</summary>
    public Vector2 CentreOf(Part part, int pose)
    {
        var p = Pieces[part.Piece];
        switch (p.Kind)
        {
            case PieceKind.Ring:
                if (part.Kind == PartKind.Band) return p.Centre;
                return p.Centre + Dir(pose + part.Offset) * p.Shape!.MidRadius;
            case PieceKind.Bar:
                var t = p.BarAngle * MathF.PI / 180f;
                var up = new Vector2(-MathF.Sin(t), MathF.Cos(t));
                return p.Centre + p.Pull * (pose * PullStep) + up * part.Offset;
            default:
                return p.Centre;
        }
    }

    /// <summary>A circle round everything a part can cover over all its poses.</summary>
    (Vector2 Centre, float Radius) Reach(Part part)
    {
        var p = Pieces[part.Piece];
        if (p.Kind == PieceKind.Ring)
            return part.Kind == PartKind.Band ? (p.Centre, p.Shape!.OuterRadius) : (p.Centre, p.Shape!.MidRadius + part.Radius);
        if (p.Kind == PieceKind.Bar)
        {
            var half = part.Kind == PartKind.Box ? PieceShapes.BarSize.Length() * 0.5f : part.Radius;
            var a = CentreOf(part, 0);
            var b = CentreOf(part, p.PathSteps - 1);
            return ((a + b) * 0.5f, (b - a).Length() * 0.5f + half);
        }
        return (p.Centre, part.Radius);
    }

    /// <summary>The poses of a part that cover world point q, as bits over its poses.</summary>
    void PosesCovering(Part part, Vector2 q, ulong[] bits, float grow)
    {
        Array.Clear(bits);
        var p = Pieces[part.Piece];
        if (p.Kind == PieceKind.Ring)
        {
            var d = q - p.Centre;
            var r = d.Length();
            var theta = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            var s = p.Shape!;
            if (part.Kind == PartKind.Band)
            {
                if (r < s.InnerRadius - grow || r > s.OuterRadius + grow) return;
                // Covered when the point's angle in the ring's frame lies outside the gap.
                var half = s.GapDegrees * 0.5f - grow / MathF.Max(r, 0.1f) * 180f / MathF.PI;
                for (var a = 0; a < Steps; a++)
                {
                    var local = theta - a;
                    local = ((local % 360f) + 360f) % 360f;
                    if (local >= half && local <= 360f - half) bits[a >> 6] |= 1UL << (a & 63);
                }
            }
            else
            {
                var m = s.MidRadius;
                // Disc centre at angle a+offset on radius m: |q - c| <= radius.
                var rad = part.Radius + grow;
                var cos = (r * r + m * m - rad * rad) / (2 * r * m);
                if (r < 1e-6f || cos > 1f) return;
                var w = cos <= -1f ? 180f : MathF.Acos(cos) * 180f / MathF.PI;
                for (var a = 0; a < Steps; a++)
                {
                    var diff = theta - (a + part.Offset);
                    diff = ((diff % 360f) + 540f) % 360f - 180f;
                    if (MathF.Abs(diff) <= w) bits[a >> 6] |= 1UL << (a & 63);
                }
            }
            return;
        }
        if (p.Kind == PieceKind.Bar)
        {
            var t = p.BarAngle * MathF.PI / 180f;
            var up = new Vector2(-MathF.Sin(t), MathF.Cos(t));
            var right = new Vector2(MathF.Cos(t), MathF.Sin(t));
            var c0 = CentreOf(part, 0);
            var reachAlong = part.Kind == PartKind.Box
                ? MathF.Abs(Vector2.Dot(p.Pull, up)) * PieceShapes.BarSize.Y * 0.5f + MathF.Abs(Vector2.Dot(p.Pull, right)) * PieceShapes.BarSize.X * 0.5f + grow
                : part.Radius + grow;
            var from = 0;
            var to = p.PathSteps - 1;
            if (p.Pull != Vector2.Zero)
            {
                var proj = Vector2.Dot(q - c0, p.Pull);
                from = Math.Max(0, (int)MathF.Floor((proj - reachAlong) / PullStep) - 1);
                to = Math.Min(p.PathSteps - 1, (int)MathF.Ceiling((proj + reachAlong) / PullStep) + 1);
            }
            for (var s = from; s <= to; s++)
            {
                var c = CentreOf(part, s);
                var d = q - c;
                bool inside;
                if (part.Kind == PartKind.Box)
                    inside = MathF.Abs(Vector2.Dot(d, right)) <= PieceShapes.BarSize.X * 0.5f + grow && MathF.Abs(Vector2.Dot(d, up)) <= PieceShapes.BarSize.Y * 0.5f + grow;
                else inside = d.LengthSquared() <= (part.Radius + grow) * (part.Radius + grow);
                if (inside) bits[s >> 6] |= 1UL << (s & 63);
            }
            return;
        }
        if ((q - p.Centre).LengthSquared() <= (part.Radius + grow) * (part.Radius + grow)) bits[0] |= 1;
    }

    // Each part's shape at each of its poses, placed once while the tables are built.
    readonly Dictionary<Part, ShapeSet?[]> placed = new();

    /// <summary>The part's own collider shape, in its piece's frame, as the level builder makes it.</summary>
    ShapeSet ShapeOf(Part part)
    {
        var p = Pieces[part.Piece];
        return p.Kind switch
        {
            PieceKind.Ring when part.Kind == PartKind.Band => ShapeSet.Polygon(PieceShapes.RingPath(p.Shape!)),
            PieceKind.Ring => ShapeSet.Circle(part.Radius, Dir(part.Offset) * p.Shape!.MidRadius),
            PieceKind.Bar when part.Kind == PartKind.Box => ShapeSet.Box(PieceShapes.BarSize),
            PieceKind.Bar => ShapeSet.Circle(part.Radius, new Vector2(0, part.Offset)),
            _ => ShapeSet.Circle(part.Radius),
        };
    }

    ShapeSet At(Part part, int pose)
    {
        if (!placed.TryGetValue(part, out var poses))
            placed[part] = poses = new ShapeSet?[Pieces[part.Piece].PoseCount];
        if (poses[pose] is { } done) return done;
        var p = Pieces[part.Piece];
        var shape = ShapeOf(part);
        switch (p.Kind)
        {
            case PieceKind.Ring: shape.Place(p.Centre, pose); break;
            case PieceKind.Bar: shape.Place(p.Centre + p.Pull * (pose * PullStep), p.BarAngle); break;
            default: shape.Place(p.Centre, 0); break;
        }
        return poses[pose] = shape;
    }

    static bool Meets(Bounds2D b, Vector2 centre, float radius) =>
        b.Max.X >= centre.X - radius && b.Min.X <= centre.X + radius && b.Max.Y >= centre.Y - radius && b.Min.Y <= centre.Y + radius;

    /// <summary>
    /// The contact table of two parts: at which pairs of poses their shapes overlap, by the same pieces and the
    /// same test the board's overlap queries use, so the model and the board agree pose for pose.
    /// </summary>
    Contact? Build(Part a, Part b)
    {
        var (ca, ra) = Reach(a);
        var (cb, rb) = Reach(b);
        if ((ca - cb).Length() > ra + rb + 0.1f) return null;
        var na = Pieces[a.Piece].PoseCount;
        var nb = Pieces[b.Piece].PoseCount;
        var wa = (na + 63) >> 6;
        var wb = (nb + 63) >> 6;
        ulong[][] Rows(int n, int w)
        {
            var rows = new ulong[n][];
            for (var i = 0; i < n; i++) rows[i] = new ulong[w];
            return rows;
        }
        var rowsA = Rows(na, wb);
        var rowsB = Rows(nb, wa);
        var wideA = Rows(na, wb);
        var wideB = Rows(nb, wa);
        var any = false;
        var nearB = new List<int>();
        for (var j = 0; j < nb; j++)
            if (Meets(At(b, j).Bounds, ca, ra + 0.1f)) nearB.Add(j);
        for (var i = 0; i < na; i++)
        {
            var sa = At(a, i);
            if (!Meets(sa.Bounds, cb, rb + 0.1f)) continue;
            foreach (var j in nearB)
            {
                var sb = At(b, j);
                if (!ShapeSet.Within(sa, sb, PieceShapes.ContactSkin)) continue;
                any = true;
                wideA[i][j >> 6] |= 1UL << (j & 63);
                wideB[j][i >> 6] |= 1UL << (i & 63);
                if (!ShapeSet.Overlap(sa, sb)) continue;
                rowsA[i][j >> 6] |= 1UL << (j & 63);
                rowsB[j][i >> 6] |= 1UL << (i & 63);
            }
        }
        if (!any) return null;
        var contact = new Contact { A = a, B = b, RowsA = rowsA, RowsB = rowsB, WideA = wideA, WideB = wideB };
        // Either order: the bar's part first.
        if (Pieces[b.Piece].Kind == PieceKind.Bar && Pieces[b.Piece].PathSteps > 1 && a.Kind == PartKind.Band)
            contact = new Contact { A = b, B = a, RowsA = rowsB, RowsB = rowsA, WideA = wideB, WideB = wideA };
        if (Pieces[contact.A.Piece].Kind == PieceKind.Bar && Pieces[contact.A.Piece].PathSteps > 1 && contact.B.Kind == PartKind.Band)
        {
            var steps = Pieces[contact.A.Piece].PathSteps;
            contact.PathRuns = new int[contact.RowsB.Length];
            for (var ang = 0; ang < contact.RowsB.Length; ang++)
            {
                var row = contact.WideB[ang];
                var runs = 0;
                var prev = false;
                for (var st = 0; st < steps; st++)
                {
                    var on = (row[st >> 6] >> (st & 63) & 1) != 0;
                    if (on && !prev) runs++;
                    prev = on;
                }
                contact.PathRuns[ang] = runs;
            }
        }
        return contact;
    }

    /// <summary>Steps a bar travels before it is clear of every other piece's reach.</summary>
    int PathLength(Piece bar)
    {
        if (bar.Pull == Vector2.Zero) return 1;
        var reach = 0f;
        foreach (var o in Pieces)
        {
            if (o == bar) continue;
            var r = o.Kind == PieceKind.Ring ? o.Shape!.OuterRadius + 0.3f : o.Kind == PieceKind.Bar ? PieceShapes.BarSize.Y * 0.5f : PieceShapes.HingeRadius;
            var d = o.Centre - bar.Centre;
            var along = Vector2.Dot(d, bar.Pull);
            var across = MathF.Abs(d.X * bar.Pull.Y - d.Y * bar.Pull.X);
            if (across > r + PieceShapes.BarSize.Y) continue;
            reach = MathF.Max(reach, along + r);
        }
        return Math.Min(2000, (int)MathF.Ceiling((reach + PieceShapes.BarSize.Y) / PullStep) + 2);
    }

    /// <summary>A sheet covers every piece whose own body lies under its rectangle at the start (not those lying on it).</summary>
    /// <summary>Starts the level from other ring angles (the tables do not depend on them); the entries change too.</summary>
    public void SetStartAngles(IReadOnlyDictionary<int, float> angles)
    {
        foreach (var (i, a) in angles)
        {
            Pieces[i].Entry.Angle = a;
            Pieces[i].StartAngle = Norm((int)MathF.Round(a));
        }
        foreach (var p in Pieces) p.CoveredBy.Clear();
        ComputeCovers();
    }

    void ComputeCovers()
    {
        for (var a = 0; a < Level.LayerAreas.Count; a++)
        {
            var area = Level.LayerAreas[a];
            var half = area.Size * 0.5f;
            foreach (var p in Pieces)
            {
                if (p.OnArea == a) continue;
                // Lower sheets only see through to pieces not on a later sheet.
                if (p.OnArea > a) continue;
                if (BodyMeetsRect(p, area.Position, half)) p.CoveredBy.Add(a);
            }
        }
    }

    bool BodyMeetsRect(Piece p, Vector2 centre, Vector2 half)
    {
        var body = p.Parts[0];
        var bits = new ulong[(p.PoseCount + 63) >> 6];
        var r = Reach(body).Radius;
        for (var y = p.Centre.Y - r; y <= p.Centre.Y + r; y += Grid)
            for (var x = p.Centre.X - r; x <= p.Centre.X + r; x += Grid)
            {
                var q = new Vector2(x, y);
                if (MathF.Abs(q.X - centre.X) >= half.X || MathF.Abs(q.Y - centre.Y) >= half.Y) continue;
                PosesCovering(body, q, bits, 0);
                if ((bits[p.StartAngle >> 6] >> (p.StartAngle & 63) & 1) != 0) return true;
            }
        return false;
    }
}

public sealed partial class BoardModel
{
    /// <summary>True when the part at the given pose covers world point q (shapes grown by <paramref name="grow"/>).</summary>
    public bool Covers(Part part, int pose, Vector2 q, float grow = 0)
    {
        var bits = new ulong[(Pieces[part.Piece].PoseCount + 63) >> 6];
        PosesCovering(part, q, bits, grow);
        return (bits[pose >> 6] >> (pose & 63) & 1) != 0;
    }

    /// <summary>A world angle round a ring's centre where a press on its band lands on nothing else; none if every spot is covered.</summary>
    public float? GrabAngle(BoardState s, int piece) => GrabAngle([s], piece);

    /// <summary>A world angle where a press lands on the ring's own band and on nothing else in every one of <paramref name="states"/> (the first sets where the search starts).</summary>
    public float? GrabAngle(IReadOnlyList<BoardState> states, int piece)
    {
        var p = Pieces[piece];
        if (p.Kind != PieceKind.Ring) return null;
        var covered = states.Select(CoveredMask).ToList();
        var angle = states[0].Angles[piece];
        for (var k = 0; k < 36; k++)
        {
            var a = angle + 180 + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * 10;
            var q = p.Centre + new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * p.Shape!.MidRadius;
            var clear = true;
            for (var i = 0; i < states.Count && clear; i++)
            {
                var s = states[i];
                if (!Covers(p.Parts[0], s.Angles[piece], q, -0.05f)) { clear = false; break; }
                foreach (var part in Parts)
                {
                    if (part == p.Parts[0] || !s.IsAlive(part.Piece) || (covered[i] >> part.Piece & 1) != 0) continue;
                    if (part.Bomb && (s.Armed >> part.BombIndex & 1) == 0) continue;
                    var pose = Pieces[part.Piece].Kind == PieceKind.Ring ? s.Angles[part.Piece] : 0;
                    if (Covers(part, pose, q, 0.12f)) { clear = false; break; }
                }
            }
            if (clear) return BoardModel.Norm(a);
        }
        return null;
    }
}

public sealed partial class BoardModel
{
    List<ulong>? components;

    /// <summary>
    /// Groups of pieces that can never affect one another (no contact at any pose, no shared sheet): each can
    /// be searched on its own, and a board's figures are the sums over its groups.
    /// </summary>
    public IReadOnlyList<ulong> Components
    {
        get
        {
            if (components != null) return components;
            var parent = Enumerable.Range(0, Pieces.Count).ToArray();
            int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
            void Union(int a, int b) => parent[Find(a)] = Find(b);
            for (var i = 0; i < Parts.Count; i++)
                foreach (var c in contactsOf[i]) Union(c.A.Piece, c.B.Piece);
            foreach (var p in Pieces)
                foreach (var a in p.CoveredBy)
                    foreach (var q in AreaPieces[a]) Union(p.Index, q);
            for (var a = 0; a < AreaPieces.Count; a++)
                for (var k = 1; k < AreaPieces[a].Count; k++) Union(AreaPieces[a][0], AreaPieces[a][k]);
            foreach (var (part, expected) in Bombs)
                foreach (var e in expected) Union(part.Piece, e);
            var groups = new Dictionary<int, ulong>();
            foreach (var p in Pieces)
            {
                var r = Find(p.Index);
                groups[r] = groups.GetValueOrDefault(r) | 1UL << p.Index;
            }
            components = groups.OrderBy(g => BitOperations.TrailingZeroCount(g.Value)).Select(g => g.Value).ToList();
            return components;
        }
    }

    /// <summary>The same position with only the pieces of one group left (a settled board stays settled: the groups share nothing).</summary>
    public static BoardState Restrict(BoardState s, ulong group) =>
        new((short[])s.Angles.Clone(), (sbyte[])s.Block.Clone(), s.Alive & group, s.Armed) { Settled = s.Settled };

    ulong[]? links;

    /// <summary>
    /// The groups the pieces still there form: as pieces leave, a group can fall apart into parts that no longer
    /// meet, which play on independently (linked as in <see cref="Components"/>, through pieces still there).
    /// </summary>
    public List<ulong> GroupsOf(ulong alive)
    {
        links ??= BuildLinks();
        var groups = new List<ulong>(2);
        var left = alive;
        while (left != 0)
        {
            var group = left & (ulong)-(long)left;
            var frontier = group;
            while (frontier != 0)
            {
                ulong reach = 0;
                while (frontier != 0)
                {
                    var i = BitOperations.TrailingZeroCount(frontier);
                    frontier &= frontier - 1;
                    reach |= links[i];
                }
                frontier = reach & alive & ~group;
                group |= frontier;
            }
            groups.Add(group);
            left &= ~group;
        }
        return groups;
    }

    ulong[] BuildLinks()
    {
        var l = new ulong[Pieces.Count];
        void Link(int a, int b) { l[a] |= 1UL << b; l[b] |= 1UL << a; }
        for (var i = 0; i < Parts.Count; i++)
            foreach (var c in contactsOf[i]) Link(c.A.Piece, c.B.Piece);
        foreach (var p in Pieces)
            foreach (var a in p.CoveredBy)
                foreach (var q in AreaPieces[a]) Link(p.Index, q);
        foreach (var area in AreaPieces)
            foreach (var a in area)
                foreach (var b in area) if (a != b) Link(a, b);
        foreach (var (part, expected) in Bombs)
            foreach (var e in expected) if (e != part.Piece) Link(part.Piece, e);
        return l;
    }
}
