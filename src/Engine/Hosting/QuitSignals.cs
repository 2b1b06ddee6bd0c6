using System.Runtime.InteropServices;

namespace LoopQuest.Engine;

/// <summary>
/// Turns SIGTERM and SIGINT (a logout, a service manager, Ctrl+C) into a clean quit of the loop, so its quit steps
/// write what is pending (preferences, the player's progress) instead of the process dying with them. A second
/// signal while the quit is under way ends the process as the signal would (a game stuck in a frame can still be stopped).
/// </summary>
public sealed class QuitSignals : IDisposable
{
    readonly GameLoop loop;
    readonly List<PosixSignalRegistration> registrations = new();
    int received;

    QuitSignals(GameLoop loop) => this.loop = loop;

    /// <summary>The signal that asked for the quit, or none.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>Catches the signals for <paramref name="loop"/> until disposed.</summary>
    public static QuitSignals Install(GameLoop loop)
    {
        var signals = new QuitSignals(loop);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"QuitSignals: {signal} cannot be caught here ({e.Message}); it ends the game without saving what is pending.");
            }
        }
        return signals;
    }

    void Handle(PosixSignalContext context) => context.Cancel = Request(context.Signal);

    /// <summary>Asks the loop to quit; false (the signal's own action goes ahead) when a quit was already asked for by a signal.</summary>
    internal bool Request(PosixSignal signal)
    {
        if (Interlocked.Increment(ref received) > 1) return false;
        Received = signal;
        Log.Info($"QuitSignals: {signal} received; quitting after this frame.");
        loop.Quit();
        return true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
