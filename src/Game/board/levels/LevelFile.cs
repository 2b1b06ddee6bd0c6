using System.Numerics;

namespace LoopQuest.Game.Board.Levels;

/// <summary>A level as the designer wrote it: pieces expanded from their templates, not yet built.</summary>
public sealed class LevelFile
{
    /// <summary>The file it came from, as shown in messages ("levels/normal/7.json").</summary>
    public string Source { get; init; } = "";
    public LevelCamera Camera { get; init; } = new();
    public LevelCapture Capture { get; init; } = new();
    public LevelSettings Manager { get; init; } = new();
    public List<PieceEntry> Pieces { get; } = new();
    public List<LayerAreaEntry> LayerAreas { get; } = new();
    public List<SolutionStep> Solution { get; } = new();
    /// <summary>Moves of the shortest solution, as the level tool measured it; none: the stored solution's length stands in.</summary>
    public int? Par { get; set; }
    /// <summary>The par the win screen measures against.</summary>
    public int ParOrSolution => Par ?? Solution.Count;
    /// <summary>Pairs of physics layers that must not collide, on top of the board's standard matrix.</summary>
    public List<(int A, int B)> IgnoreLayerPairs { get; } = new();
    /// <summary>The teaching aid placed in this level, if any.</summary>
    public TutorialEntry? Tutorial { get; set; }

    /// <summary>Every piece, including those lying on layer areas.</summary>
    public IEnumerable<PieceEntry> AllPieces()
    {
        foreach (var p in Pieces) yield return p;
        foreach (var a in LayerAreas)
            foreach (var p in a.Pieces) yield return p;
    }
}

public sealed class LevelCamera
{
    /// <summary>Half the view height in world units.</summary>
    public float Size { get; set; } = 7f;
    public Vector2 Position { get; set; }
    /// <summary>Hard levels: the closest and widest view sizes the player may zoom to; none keeps the board camera's own.</summary>
    public float? ZoomOutMin { get; set; }
    public float? ZoomOutMax { get; set; }
}

public sealed class LevelCapture
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}

public sealed class LevelSettings
{
    public float CompleteLevelDelay { get; set; } = 1f;
    public int RescueTime { get; set; } = 90;
    public bool IsArtLevel { get; set; }
    /// <summary>Art levels: what the finished board pictures ("Flower"), shown on the unlock offer.</summary>
    public string ArtName { get; set; } = "";
}

public enum PieceKind { Ring, Bar, Hinge }

public enum LockMode { VectorUp = 0, VectorLeft = 1, Custom = 2 }

/// <summary>One piece of the board: a ring, a pull bar or a fixed hinge.</summary>
public sealed class PieceEntry
{
    public PieceKind Kind { get; init; }
    public string Name { get; init; } = "";
    public string Shape { get; set; } = "";
    public string Color { get; set; } = "";
    public Vector2 Position { get; set; }
    /// <summary>Degrees counter-clockwise. A ring's gap starts on its local +x axis; a bar pulls along its local up axis.</summary>
    public float Angle { get; set; }
    /// <summary>Ring only: where the ring slides when it leaves by itself; none = away from the board centre.</summary>
    public Vector2? MoveOut { get; set; }
    public List<RelativeEntry> Relatives { get; } = new();
    /// <summary>Bar only.</summary>
    public LockMode Lock { get; set; } = LockMode.VectorUp;
    public float LimitRange { get; set; } = 1f;
    public bool LockLeft { get; set; }
    public bool LockRight { get; set; }
    public bool LockUp { get; set; }
    public bool LockDown { get; set; }
    /// <summary>Numeric settings changed from their defaults (e.g. "shakeCount", "moveOutDuration").</summary>
    public Dictionary<string, float> Overrides { get; } = new(StringComparer.Ordinal);
    /// <summary>Where it came from in the file, for messages ("pieces[3]").</summary>
    public string Path { get; init; } = "";
}

public enum RelativeKind { Relative, Bomb }

/// <summary>A relative or bomb hung on a piece.</summary>
public sealed class RelativeEntry
{
    public RelativeKind Kind { get; init; }
    public string Name { get; init; } = "";
    /// <summary>Ring: angle around the ring (degrees, in the ring's own frame). Bar: unused.</summary>
    public float Angle { get; set; }
    /// <summary>Bar: offset along the bar's axis from its centre (world units). Ring: unused.</summary>
    public float Along { get; set; }
    public string Color { get; set; } = "";
    /// <summary>Bomb only: names of the pieces it is meant to hit; empty = no hint.</summary>
    public List<string> Expected { get; } = new();
    public string Path { get; init; } = "";
}

/// <summary>A sheet over part of the board; the pieces listed in it lie on top.</summary>
public sealed class LayerAreaEntry
{
    public string Name { get; init; } = "";
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(4, 4);
    public int BlockedLayer { get; set; } = 9;
    public string Color { get; set; } = "Gray";
    public List<PieceEntry> Pieces { get; } = new();
    public Dictionary<string, float> Overrides { get; } = new(StringComparer.Ordinal);
    public string Path { get; init; } = "";
}

public enum StepKind { Drag, Pull, Remove }

/// <summary>One player action of a level's solution.</summary>
public sealed class SolutionStep
{
    public StepKind Kind { get; init; }
    /// <summary>The piece acted on.</summary>
    public string Piece { get; init; } = "";
    /// <summary>Drag: pointer angles around the ring's centre, degrees, world frame.</summary>
    public float From { get; init; }
    public float To { get; init; }
    public string Path { get; init; } = "";
}

public enum TutorialKind { Turn, Pull, Controls }

/// <summary>
/// A teaching aid: a hand showing how to turn a ring or pull a bar, or the hard-mode board-control lesson.
/// </summary>
public sealed class TutorialEntry
{
    public TutorialKind Kind { get; init; }
    /// <summary>Turn and pull: the piece the hand shows.</summary>
    public string Piece { get; set; } = "";
    /// <summary>Turn: world angles round the ring's centre where the hand starts and ends, degrees.</summary>
    public float From { get; set; }
    public float To { get; set; }
    /// <summary>Pull: how far the hand travels along the bar's axis, world units.</summary>
    public float Distance { get; set; } = 1.5f;
    /// <summary>Idle seconds before the hand first appears.</summary>
    public float Delay { get; set; } = 2f;
    /// <summary>Controls: the lesson's steps, in order.</summary>
    public List<TutorialStepEntry> Steps { get; } = new();
    public string Path { get; init; } = "tutorial";
}

/// <summary>
/// The gestures a step of the board-control lesson allows, as the level file names them: the same bits as the
/// hard-mode board control's own gestures, which the lesson is built with.
/// </summary>
[Flags]
public enum LessonGestures { None = 0, ZoomIn = 1, ZoomOut = 2, Move = 4 }

/// <summary>One step of the board-control lesson: the gestures it allows, how much of them passes it, and its hint.</summary>
public sealed class TutorialStepEntry
{
    public LessonGestures Gestures { get; set; }
    /// <summary>Zoom: world units of view size; pan: world units dragged.</summary>
    public float Threshold { get; set; }
    public string Hint { get; set; } = "";
    public string Path { get; init; } = "";
}
