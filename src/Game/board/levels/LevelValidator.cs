namespace LoopQuest.Game;

/// <summary>Checks of a parsed level that need the whole file: names, shapes, colours, references.</summary>
public static class LevelValidator
{
    public static void Check(LevelFile level, List<LevelProblem> problems)
    {
        void Add(string where, string message) => problems.Add(new LevelProblem(level.Source, where, message));
        var names = new HashSet<string>(StringComparer.Ordinal);
        void Name(string name, string where)
        {
            if (!names.Add(name)) Add(where, $"the name \"{name}\" is used twice; expected every piece, relative and area to have its own name");
        }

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
            foreach (var r in p.Relatives)
            {
                Name(r.Name, r.Path);
                if (r.Kind == RelativeKind.Relative && !PiecePalette.IsKnown(r.Color))
                    Add(r.Path, $"color: \"{r.Color}\" has no art; expected one of {string.Join(", ", PiecePalette.AllColorIds())}");
            }
        }
        foreach (var p in level.AllPieces())
            foreach (var r in p.Relatives)
                foreach (var target in r.Expected)
                    if (!names.Contains(target) || target == p.Name)
                        Add(r.Path, $"expect: \"{target}\" is not another piece of this level; expected the name of a ring or bar");

        var byName = new Dictionary<string, PieceSpec>(StringComparer.Ordinal);
        foreach (var p in level.AllPieces()) byName.TryAdd(p.Name, p);
        foreach (var s in level.Solution)
        {
            if (!byName.TryGetValue(s.Piece, out var piece))
            {
                Add(s.Path, $"\"{s.Piece}\" is not a piece of this level");
                continue;
            }
            var expected = s.Kind switch { StepKind.Drag => PieceKind.Ring, StepKind.Pull => PieceKind.Bar, _ => (PieceKind?)null };
            if (expected != null && piece.Kind != expected)
                Add(s.Path, $"\"{s.Piece}\" is a {piece.Kind.ToString().ToLowerInvariant()}; a {s.Kind.ToString().ToLowerInvariant()} needs a {expected.ToString()!.ToLowerInvariant()}");
            if (s.Kind == StepKind.Remove && piece.Kind == PieceKind.Hinge)
                Add(s.Path, $"\"{s.Piece}\" is a hinge; remove-piece mode ignores hinges");
        }
        if (level.Solution.Count == 0 && level.AllPieces().Any())
            Add("solution", "empty; expected the player actions that win the level");
    }
}
