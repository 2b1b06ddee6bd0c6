namespace LoopQuest.Game.Data;

/// <summary>
/// The game's current moment, from a network-synchronised clock. Moments are UTC, so neither turning the
/// device clock nor travelling across time zones moves them.
/// </summary>
public static class DateTimeManager
{
    /// <summary>Environment variable that names the time server; set it empty to turn synchronisation off.</summary>
    public const string ServerEnvironmentVariable = "LOOPQUEST_TIME_SERVER";
    public const string DefaultServer = "pool.ntp.org";

    static NetworkClock clock = new(Environment.GetEnvironmentVariable(ServerEnvironmentVariable) ?? DefaultServer);
    static int started;

    /// <summary>The clock behind <see cref="Now"/>; tests put their own in place.</summary>
    internal static NetworkClock Clock
    {
        get => clock;
        set
        {
            clock = value;
            started = 0;
        }
    }

    /// <summary>Host name or address of the time server; empty turns synchronisation off.</summary>
    public static string TimeServer
    {
        get => clock.Server;
        set => clock.Server = value ?? "";
    }

    /// <summary>
    /// The current moment (UTC). The first read starts a synchronisation in the background and, like every
    /// read before an answer arrives, gives the device clock.
    /// </summary>
    public static DateTime Now
    {
        get
        {
            var c = clock;
            if (Interlocked.Exchange(ref started, 1) == 0) c.Refresh();
            return c.UtcNow;
        }
    }

    /// <summary>Asks the clock to synchronise again (for example when the connection comes back); never waits.</summary>
    public static void RefreshDateTime()
    {
        Interlocked.Exchange(ref started, 1);
        clock.Refresh();
    }
}
