using System.Collections.Concurrent;

namespace LoopQuest.Game.Board.Solver;

/// <summary>
/// What the dead-end checks of one level have proved, kept for the level's life: positions of a group of pieces
/// found dead or won. A group's verdict holds wherever the rest of the board stands, so a check of another
/// position that meets a known group position need not search it again. Shared by the checks and the hints
/// running on workers; bounded, so a long session on a large board does not grow without end.
/// </summary>
public sealed class DeadEndMemory
{
    /// <summary>Positions kept before the memory starts afresh.</summary>
    public const int MaxPositions = 200_000;

    readonly ConcurrentDictionary<BoardState, bool> dead = new();
    readonly DeadEndMemory? under;
    int count;

    public DeadEndMemory() { }

    /// <summary>A memory that reads through to <paramref name="under"/> and keeps what it learns to itself until <see cref="Commit"/>.</summary>
    public DeadEndMemory(DeadEndMemory under) => this.under = under;

    /// <summary>True when the group position was proved dead, false when proved won, null when not known.</summary>
    public bool? Verdict(BoardState group) => dead.TryGetValue(group, out var d) ? d : under?.Verdict(group);

    public bool IsDead(BoardState group) => Verdict(group) == true;

    /// <summary>Hands what this memory learnt to the one it reads through to.</summary>
    public void Commit()
    {
        if (under == null) return;
        foreach (var (state, isDead) in dead) under.Keep(state, isDead);
        dead.Clear();
    }

    public int Count => dead.Count;

    public void Dead(BoardState group) => Keep(group, true);

    public void Live(BoardState group) => Keep(group, false);

    public void Dead(IEnumerable<BoardState> groups)
    {
        foreach (var g in groups) Keep(g, true);
    }

    void Keep(BoardState group, bool isDead)
    {
        if (Interlocked.Increment(ref count) > MaxPositions)
        {
            dead.Clear();
            Interlocked.Exchange(ref count, 0);
        }
        dead[group] = isDead;
    }
}
