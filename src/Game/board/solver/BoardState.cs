namespace LoopQuest.Game.Board.Solver;

/// <summary>A position of the model board: ring angles (whole degrees), pieces still there, bombs still armed.</summary>
public sealed class BoardState : IEquatable<BoardState>
{
    public readonly short[] Angles;
    /// <summary>Per ring: the direction (+1 counter-clockwise, -1 clockwise) its last turn was stopped in; the ring refuses that way until turned back.</summary>
    public readonly sbyte[] Block;
    public readonly ulong Alive;
    public readonly uint Armed;
    readonly int hash;
    /// <summary>Made by the model's own move and sweep: nothing on it is free. Not part of the position.</summary>
    internal bool Settled { get; init; }

    public BoardState(short[] angles, sbyte[] block, ulong alive, uint armed)
    {
        // A piece that has left has no angle worth telling apart.
        for (var i = 0; i < angles.Length; i++)
            if ((alive >> i & 1) == 0) { angles[i] = 0; block[i] = 0; }
        Angles = angles;
        Block = block;
        Alive = alive;
        Armed = armed;
        var h = new HashCode();
        h.Add(alive);
        h.Add(armed);
        foreach (var a in angles) h.Add(a);
        foreach (var b in block) h.Add(b);
        hash = h.ToHashCode();
    }

    public bool IsAlive(int piece) => (Alive >> piece & 1) != 0;
    public bool IsWon => Alive == 0;
    public int AliveCount => System.Numerics.BitOperations.PopCount(Alive);

    public bool Equals(BoardState? other)
    {
        if (other is null || other.hash != hash || other.Alive != Alive || other.Armed != Armed) return false;
        return Angles.AsSpan().SequenceEqual(other.Angles) && Block.AsSpan().SequenceEqual(other.Block);
    }

    public override bool Equals(object? obj) => Equals(obj as BoardState);
    public override int GetHashCode() => hash;
}

/// <summary>One player action on the model: turn a ring by <see cref="Turn"/> degrees (counter-clockwise positive), or pull a bar.</summary>
public readonly record struct BoardMove(int Piece, bool IsPull, int Turn, int Tolerance = 0)
{
    public override string ToString() => IsPull ? $"pull {Piece}" : $"turn {Piece} by {Turn}";
}

/// <summary>What a move did on the model.</summary>
public sealed class MoveOutcome
{
    public BoardState State = null!;
    /// <summary>A ring stopped at a new contact, or a bar glided back.</summary>
    public bool Blocked;
    /// <summary>Pieces that left during the move or its sweeps.</summary>
    public ulong Freed;
    /// <summary>A bomb hit a piece it was not meant for: the game highlights reset.</summary>
    public bool WrongBomb;
    public bool Exploded;
}
