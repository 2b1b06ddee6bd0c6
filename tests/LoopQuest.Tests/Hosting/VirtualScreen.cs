using System.Diagnostics;

namespace LoopQuest.Tests.Hosting;

/// <summary>
/// An X server of its own (Xvfb) for one game run. The server picks a free display number itself and says it once
/// it takes connections (-displayfd), so any number of runs and test processes can start one at once.
/// </summary>
sealed class VirtualScreen : IDisposable
{
    public const string Install = "apt-get install -y xvfb xauth libgl1-mesa-dri";

    readonly Process server;

    /// <summary>The display's name, as DISPLAY takes it (":3").</summary>
    public string Display { get; }

    VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>
    /// The window tests use the display that is there (a desktop session) and start a virtual one only when there
    /// is none, or when LOOPQUEST_TEST_XVFB=1 asks for it.
    /// </summary>
    public static bool Wanted()
    {
        if (Environment.GetEnvironmentVariable("LOOPQUEST_TEST_XVFB") == "1") return true;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return false;
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <param name="extra">More server options (as "-extension GLX", a screen without OpenGL).</param>
    public static VirtualScreen Start(params string[] extra)
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(p => Path.Combine(p, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) Assert.Fail($"there is no display and Xvfb is not installed: install it to run the window tests ({Install})");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(extra))
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        // A loaded machine can be slow to start a server; one that never says its number has failed.
        var number = -1;
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out number))
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            Assert.Fail($"the virtual screen did not start: {errors.Result}");
        }
        return new VirtualScreen(server, ":" + number);
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
