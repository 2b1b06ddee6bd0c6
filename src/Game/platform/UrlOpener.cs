using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using LoopQuest.Engine;

namespace LoopQuest.Game.Platform;

/// <summary>The platform's service that opens a web address in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false (with a log line) when it was refused or could not be opened.</summary>
    bool Open(string? url);
}

/// <summary>The opener the game uses; the desktop one unless a platform or a test puts its own here.</summary>
public static class UrlOpener
{
    /// <summary>Longest address opened; a store page is far shorter.</summary>
    public const int MaxLength = 2048;

    public static IUrlOpener Current { get; set; } = new DesktopUrlOpener();

    /// <summary>
    /// The address as it may be handed to the system: an absolute http or https address with a host, no
    /// control characters or spaces, at most <see cref="MaxLength"/> characters. Anything else is refused with
    /// the reason.
    /// </summary>
    public static Uri? Check(string? url, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(url)) { problem = "there is no address"; return null; }
        if (url.Length > MaxLength) { problem = $"it is longer than {MaxLength} characters"; return null; }
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { problem = "it holds spaces or control characters"; return null; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "only http and https addresses are opened";
            return null;
        }
        if (string.IsNullOrEmpty(uri.Host)) { problem = "it names no host"; return null; }
        return uri;
    }

    /// <summary>At most a short prefix of a refused address, safe to print on one line.</summary>
    public static string Quote(string? url)
    {
        if (url == null) return "";
        var head = url.Length > 40 ? url[..40] + "…" : url;
        var chars = head.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}

/// <summary>
/// Opens addresses with the desktop's own handler: xdg-open on Linux and the BSDs, open on macOS, the shell's
/// open action on Windows. The checked address goes to the handler as one argument, never through a command
/// interpreter, so nothing in it can become a command.
/// </summary>
public sealed class DesktopUrlOpener(Func<ProcessStartInfo, bool>? start = null) : IUrlOpener
{
    readonly Func<ProcessStartInfo, bool> start = start ?? StartProcess;

    public bool Open(string? url)
    {
        var uri = UrlOpener.Check(url, out var problem);
        if (uri == null)
        {
            Log.Warning($"UrlOpener: refused to open \"{UrlOpener.Quote(url)}\": {problem}.");
            return false;
        }
        var psi = StartInfoFor(uri, CurrentPlatform());
        try
        {
            if (!start(psi))
            {
                Log.Warning($"UrlOpener: {psi.FileName} did not start; {uri.AbsoluteUri} was not opened.");
                return false;
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"UrlOpener: cannot open {uri.AbsoluteUri} ({e.Message}).");
            return false;
        }
        Log.Info($"UrlOpener: opened {uri.AbsoluteUri}");
        return true;
    }

    /// <summary>How the address is handed to the system on <paramref name="platform"/>.</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri, OSPlatform platform)
    {
        var address = uri.AbsoluteUri;
        // The shell-execute of Windows opens an address with its registered browser; it runs no command line.
        if (platform == OSPlatform.Windows) return new ProcessStartInfo(address) { UseShellExecute = true };
        var psi = new ProcessStartInfo(platform == OSPlatform.OSX ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        // Shell-execute may hand the address to a running browser and return no process; that is still a success.
        return p != null || psi.UseShellExecute;
    }
}
