using LoopQuest.Engine;

namespace LoopQuest.Tests.Storage;

public class QuoteTests
{
    [Theory]
    [InlineData("coins", 60, "'coins'")]
    [InlineData(null, 60, "nothing")]
    [InlineData("abcdefgh", 3, "'abc…' (8 characters)")]
    [InlineData("two\nlines\u0007", 60, "'two\\nlines\\u0007'")]
    // A cut never leaves half of a character that needs two units.
    [InlineData("ab😀cd", 3, "'ab…' (6 characters)")]
    public void Outside_values_are_quoted_short_and_on_one_line(string? value, int max, string quoted) =>
        Assert.Equal(quoted, Quote.Short(value, max));
}
