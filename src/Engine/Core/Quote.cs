using System.Text;

namespace LoopQuest.Engine;

/// <summary>
/// Quotes a value that came from outside (a file, an argument, a server) for a log line or an error
/// message: at most a short prefix, control characters made visible, so one hostile value cannot fill
/// the log or break a line in two.
/// </summary>
public static class Quote
{
    /// <summary>Characters of a value shown before it is cut.</summary>
    public const int DefaultPrefix = 60;

    /// <summary>
    /// <paramref name="value"/> in single quotes, cut after <paramref name="max"/> characters with
    /// "… (N characters)" saying how long it was; none reads as "nothing".
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Short as in a short quote; said everywhere.")]
    public static string Short(string? value, int max = DefaultPrefix) => Short(value, '\'', max);

    /// <summary>As <see cref="Short(string?, int)"/> between double quotes (JSON texts, field names).</summary>
    public static string ShortDouble(string? value, int max = DefaultPrefix) => Short(value, '"', max);

    /// <summary>The value cut like <see cref="Short(string?, int)"/> but without quotes around it.</summary>
    public static string Prefix(string? value, int max = DefaultPrefix)
    {
        if (value == null) return "nothing";
        var sb = new StringBuilder(Math.Min(value.Length, max) + 24);
        Append(sb, value, max);
        return sb.ToString();
    }

    static string Short(string? value, char mark, int max)
    {
        if (value == null) return "nothing";
        var sb = new StringBuilder(Math.Min(value.Length, max) + 26);
        sb.Append(mark);
        var cut = Append(sb, value, max);
        sb.Append(mark);
        if (cut) sb.Append(" (").Append(value.Length).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>Appends the visible prefix; true when the value was longer and was cut.</summary>
    static bool Append(StringBuilder sb, string value, int max)
    {
        max = Math.Max(1, max);
        var end = Math.Min(value.Length, max);
        // Never split a surrogate pair: half a character is not valid text in the log file.
        if (end < value.Length && end > 0 && char.IsHighSurrogate(value[end - 1])) end--;
        for (var i = 0; i < end; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || (char.IsSurrogate(c) && !IsPaired(value, i))) sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        if (end >= value.Length) return false;
        sb.Append('…');
        return true;
    }

    static bool IsPaired(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
        : i > 0 && char.IsHighSurrogate(s[i - 1]);
}
