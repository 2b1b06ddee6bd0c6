using System.Diagnostics;

namespace LoopQuest.Tests.Hosting;

/// <summary>The built game started as a process of its own, its output captured, reaching no network.</summary>
static class GameProcess
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["LOOPQUEST_TIME_SERVER"] = "";
        psi.Environment["LOOPQUEST_PROBES"] = "";
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LoopQuest.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
