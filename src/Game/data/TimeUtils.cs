using System.Globalization;
using LoopQuest.Engine;

namespace LoopQuest.Game.Data;

/// <summary>Stores a moment as its tick count (100 ns units since the start of year 1) in decimal text.</summary>
public static class TimeUtils
{
    // The build runs with invariant globalization, where named cultures may be unavailable; the invariant
    // culture writes a 64-bit whole number with exactly the same digits.
    static readonly CultureInfo Culture = ResolveCulture();

    /// <summary>The tick count of <paramref name="time"/> as decimal digits, no grouping.</summary>
    public static string ToTicksAsString(DateTime time) => time.Ticks.ToString(Culture);

    /// <summary>
    /// The moment whose tick count the text holds. Text that is not a whole number in the range of moments
    /// logs "Invalid date time format" (an empty text fails silently) and gives the start of year 1. A caller that
    /// knows where the text came from names it in <paramref name="source"/> (a field of a file), and the line says
    /// which field held what.
    /// </summary>
    public static DateTime ToDateTime(string? ticksAtString, string? source = null)
    {
        if (long.TryParse(ticksAtString, NumberStyles.Integer, Culture, out var ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks);
        if (!string.IsNullOrEmpty(ticksAtString))
            Log.Error(source == null ? "Invalid date time format" : $"Invalid date time format: {source} holds {Quote.Short(ticksAtString)}");
        return default;
    }

    static CultureInfo ResolveCulture()
    {
        try { return CultureInfo.GetCultureInfo("en-US"); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}
