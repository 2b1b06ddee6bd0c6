using System.Diagnostics;

namespace LoopQuest.Engine.UI;

/// <summary>The TrueType font the system offers for plain sans text (fontconfig's "sans" on Linux).</summary>
public static class SystemFonts
{
    static readonly object Gate = new();
    static bool searched;
    static string? sans;
    static bool warned;

    /// <summary>The system sans font file, found once per process; none when there is no fontconfig or no such font.</summary>
    public static string? SansPath
    {
        get
        {
            lock (Gate)
            {
                if (!searched)
                {
                    sans = FindSans();
                    searched = true;
                }
                return sans;
            }
        }
    }

    /// <summary>Whether the font has been searched for or named already (reading <see cref="SansPath"/> then costs nothing).</summary>
    public static bool IsKnown
    {
        get
        {
            lock (Gate) return searched;
        }
    }

    /// <summary>Replaces the search result (tests, and hosts that bundle a font); none means "no system font".</summary>
    public static void OverrideSansPath(string? path)
    {
        lock (Gate)
        {
            sans = path;
            searched = true;
            warned = false;
        }
    }

    /// <summary>Forgets the search result, so the next read searches again.</summary>
    internal static void ForgetSearch()
    {
        lock (Gate)
        {
            searched = false;
            sans = null;
            warned = false;
        }
    }

    /// <summary>Logs once per process that the built-in font stands in for the system sans.</summary>
    internal static void WarnFallback()
    {
        lock (Gate)
        {
            if (warned) return;
            warned = true;
        }
        Log.Warning("Text: no system font found for \"sans\" (fontconfig); using the built-in font");
    }

    static string? FindSans()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("sans");
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
