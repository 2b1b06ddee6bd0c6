/*
 * Checks a parsed level as a whole and reports what it finds as problems added to the caller's
 * list, so one run can show many mistakes. Check is the entry point: it stops after the size test
 * if the level is too large, otherwise it gathers names, then tests references, stacked sheets,
 * solution steps, the tutorial and the level's settings. The order matters, because the reference
 * test needs the full set of names, and the solution and tutorial tests share a lookup from name
 * to piece. The level itself is only read.
 */
using LoopQuest.Game.Themes;
using LoopQuest.Game.Themes.Art;

namespace LoopQuest.Game.Board.Levels;

/// <summary>Checks of a parsed level that need the whole file: names, shapes, colours, references.</summary>
public static class LevelValidator
{
    /// <summary>
    /// Most pieces (sheets' included), relatives and bombs, and sheets one level may hold: far beyond any real
    /// level (a hard level has a few dozen pieces), low enough that a board's cost stays small, since it grows
    /// with the square of its size.
    /// </summary>
    public const int MaxPieces = 250, MaxRelatives = 500, MaxLayerAreas = 32;

    /// <summary>Rough reach of a piece from its centre, world units.</summary>
    static float Reach(PieceEntry p) => p.Kind switch
    {
        PieceKind.Ring => PieceShapes.FindRing(p.Shape)?.OuterRadius ?? 1f,
        PieceKind.Bar => PieceShapes.BarSize.Y * 0.5f,
        _ => PieceShapes.HingeRadius,
    };

    /// <summary>False (with one problem) when the level is too large to check further.</summary>
    static bool CheckSize(LevelFile level, Action<string, string> add)
    {
        // Totals are taken over the whole level before any limit is tested. The tests form one
        // chain, so at most one problem is added, and a level exactly at a limit (250 pieces, say)
        // still passes.
        var pieces = 0;
        var relatives = 0;
        foreach (var p in level.AllPieces())
        {
            pieces++;
            relatives += p.Relatives.Count;
        }
        if (pieces > MaxPieces)
            add("pieces", $"{pieces} pieces in the level (those on sheets included); expected at most {MaxPieces}");
        else if (relatives > MaxRelatives)
            add("relatives", $"{relatives} relatives and bombs in the level; expected at most {MaxRelatives}");
        else if (level.LayerAreas.Count > MaxLayerAreas)
            add("layerAreas", $"{level.LayerAreas.Count} layer areas in the level; expected at most {MaxLayerAreas}");
        else return true;
        return false;
    }

    /// <summary>
    /// Treats the piece as a disc of its Reach, so a bar's rotation plays no part, and measures
    /// from its centre to the nearest point of the area's rectangle.
    /// </summary>
    static bool Overlaps(PieceEntry p, LayerAreaEntry area)
    {
        var half = area.Size * 0.5f;
        // Negative on an axis where the centre lies within the rectangle's span; clamping to zero
        // below leaves only the distance outside. For an area of size (4, 2) at the origin and a
        // piece at (3, 0.5), d is (1, -0.5) and the distance is 1.
        var d = System.Numerics.Vector2.Abs(p.Position - area.Position) - half;
        var outside = System.Numerics.Vector2.Max(d, System.Numerics.Vector2.Zero).Length();
        // The 0.9 lets a piece reach slightly over the edge. With a reach of 1, a distance of 1
        // passes, while 0.8 counts as an overlap.
        return outside < Reach(p) * 0.9f;
    }

    /// <summary>
    /// Appends to problems and leaves entries already there alone; a level that adds nothing passed
    /// every check.
    /// </summary>
    public static void Check(LevelFile level, List<LevelProblem> problems)
    {
        void Add(string where, string message) => problems.Add(new LevelProblem(level.Source, where, message));
        if (!CheckSize(level, Add)) return;
        // Areas, pieces and relatives share this one set, and case counts: "Ring1" and "ring1" are
        // different names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        void Name(string name, string where)
        {
            if (!names.Add(name)) Add(where, $"the name \"{name}\" is used twice; expected every piece, relative and area to have its own name");
        }

        // Areas go in first, so a piece with the same name as an area is the one reported.
        foreach (var area in level.LayerAreas) Name(area.Name, area.Path);
        foreach (var p in level.AllPieces())
        {
            Name(p.Name, p.Path);
            if (p.Kind == PieceKind.Ring && PieceShapes.FindRing(p.Shape) == null)
                Add(p.Path, $"shape: \"{p.Shape}\" has no art; expected one of {string.Join(", ", PieceShapes.Rings.Select(r => r.Id))}");
            if (!PiecePalette.IsKnown(p.Color))
                Add(p.Path, $"color: \"{p.Color}\" has no art; expected one of {string.Join(", ", PiecePalette.AllColorIds())}");
            if (p.Kind == PieceKind.Hinge && p.Relatives.Count > 0)
                Add(p.Path, "a hinge cannot carry relatives or bombs");
            if (p.Kind == PieceKind.Bar && p.Relatives.Any(r => r.Kind == RelativeKind.Bomb))
                Add(p.Path, "bombs: a bar cannot carry a bomb; a bomb always counts as touching, so the bar could never come free (hang bombs on rings)");
            foreach (var r in p.Relatives)
            {
                Name(r.Name, r.Path);
                // Only relatives of kind Relative have their colour checked; a bomb's colour is
                // ignored.
                if (r.Kind == RelativeKind.Relative && !PiecePalette.IsKnown(r.Color))
                    Add(r.Path, $"color: \"{r.Color}\" has no art; expected one of {string.Join(", ", PiecePalette.AllColorIds())}");
            }
        }
        // A second pass, because a relative may expect a piece that comes later in the level.
        // Expecting the piece that carries it is also a problem.
        foreach (var p in level.AllPieces())
            foreach (var r in p.Relatives)
                foreach (var target in r.Expected)
                    if (!names.Contains(target) || target == p.Name)
                        Add(r.Path, $"expect: \"{target}\" is not another piece of this level; expected the name of a ring or bar");

        // A piece on a later (upper) sheet must lie outside every earlier sheet, or the earlier one covers it.
        for (var i = 0; i < level.LayerAreas.Count; i++)
        {
            var upper = level.LayerAreas[i];
            // Such an area is not tested as the upper sheet, but later areas are still compared
            // with it as the lower one.
            if (upper.BlockedLayer <= 8) continue;
            // List order is the stacking order, and each pair is met once: the third area is
            // compared with the first and second.
            for (var j = 0; j < i; j++)
            {
                var lower = level.LayerAreas[j];
                if (lower.BlockedLayer == upper.BlockedLayer)
                    Add(upper.Path, $"blockedLayer {upper.BlockedLayer} is already used by {lower.Name}; expected each stacked sheet to have its own layer");
                foreach (var p in upper.Pieces)
                    if (Overlaps(p, lower))
                        Add(p.Path, $"lies on {upper.Name} but also over the earlier sheet {lower.Name}, which would cover it; expected it outside {lower.Name}");
            }
        }

        var byName = new Dictionary<string, PieceEntry>(StringComparer.Ordinal);
        // TryAdd keeps the first piece of a repeated name, where Add would throw; the repeat has
        // already been reported above.
        foreach (var p in level.AllPieces()) byName.TryAdd(p.Name, p);
        foreach (var s in level.Solution)
        {
            if (!byName.TryGetValue(s.Piece, out var piece))
            {
                Add(s.Path, $"\"{s.Piece}\" is not a piece of this level");
                continue;
            }
            // Null means the step kind asks for no particular piece kind, so the comparison below
            // is skipped.
            var expected = s.Kind switch { StepKind.Drag => PieceKind.Ring, StepKind.Pull => PieceKind.Bar, _ => (PieceKind?)null };
            if (expected != null && piece.Kind != expected)
                Add(s.Path, $"\"{s.Piece}\" is a {piece.Kind.ToString().ToLowerInvariant()}; a {s.Kind.ToString().ToLowerInvariant()} needs a {expected.ToString()!.ToLowerInvariant()}");
            if (s.Kind == StepKind.Remove && piece.Kind == PieceKind.Hinge)
                Add(s.Path, $"\"{s.Piece}\" is a hinge; remove-piece mode ignores hinges");
        }
        CheckTutorial(level, byName, Add);
        if (!level.Manager.IsArtLevel && level.Manager.ArtName.Length > 0)
            Add("manager", "artName is set but isArtLevel is not; expected \"isArtLevel\": true for an art level");
        if ((level.Camera.ZoomOutMin != null || level.Camera.ZoomOutMax != null) && !level.Source.StartsWith(LevelCatalog.HardFolder + "/", StringComparison.Ordinal))
            Add("camera", "zoomOutMin and zoomOutMax are the zoom limits of a hard level's board camera; a normal level has no zoom");
        // A level without pieces may leave its solution empty.
        if (level.Solution.Count == 0 && level.AllPieces().Any())
            Add("solution", "empty; expected the player actions that win the level");
    }

    /// <summary>
    /// Relies on byName holding every piece, and adds at most one problem.
    /// </summary>
    static void CheckTutorial(LevelFile level, Dictionary<string, PieceEntry> byName, Action<string, string> add)
    {
        var t = level.Tutorial;
        if (t == null) return;
        if (t.Kind == TutorialKind.Controls)
        {
            if (!level.Source.StartsWith(LevelCatalog.HardFolder + "/", StringComparison.Ordinal))
                add(t.Path, "a \"controls\" tutorial teaches the board camera of hard levels; expected it in a hard level only");
            // A controls tutorial returns here, before the lookup, so its piece name is never
            // checked.
            return;
        }
        // Turn needs a ring; every other kind that gets this far needs a bar.
        var needs = t.Kind == TutorialKind.Turn ? PieceKind.Ring : PieceKind.Bar;
        if (!byName.TryGetValue(t.Piece, out var piece))
            add(t.Path, $"piece: \"{t.Piece}\" is not a piece of this level; expected the name of a {needs.ToString().ToLowerInvariant()}");
        else if (piece.Kind != needs)
            add(t.Path, $"piece: \"{t.Piece}\" is a {piece.Kind.ToString().ToLowerInvariant()}; a \"{(t.Kind == TutorialKind.Turn ? "turn" : "pull")}\" tutorial needs a {needs.ToString().ToLowerInvariant()}");
        else if (piece.Kind == PieceKind.Bar && piece.Lock == LockMode.Custom)
            add(t.Path, $"piece: \"{t.Piece}\" is a bar that never travels (lock Custom); expected a bar that can be pulled out");
    }
}
