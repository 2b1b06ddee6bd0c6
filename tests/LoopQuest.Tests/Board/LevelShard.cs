using System.Globalization;

namespace LoopQuest.Tests.Board;

/// <summary>
/// The real-board replays run one engine loop per process, so CI spreads them over several test processes at once:
/// <c>LOOPQUEST_TEST_SHARD=k/n</c> keeps every n-th shipped level, starting at the k-th (0-based). Unset, every level.
/// </summary>
static class LevelShard
{
    public const string Variable = "LOOPQUEST_TEST_SHARD";

    public static IEnumerable<T> Of<T>(IEnumerable<T> levels)
    {
        var (index, count) = Parse(Environment.GetEnvironmentVariable(Variable));
        return levels.Where((_, i) => i % count == index);
    }

    internal static (int Index, int Count) Parse(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return (0, 1);
        var parts = value.Split('/');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            && count >= 1 && index < count)
            return (index, count);
        throw new InvalidOperationException($"{Variable} must be k/n with 0 <= k < n (as 2/6), got '{value}'");
    }
}
