using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LoopQuest.Engine;

namespace LoopQuest.Game.Data;

/// <summary>
/// A network-synchronised clock: one SNTP exchange per <see cref="Refresh"/>, run off the main thread.
/// Once an answer came, the clock runs on from it by the monotonic timer, so turning the device clock
/// changes nothing. Before that, or with no server, no network or no answer, it reads the device clock;
/// a later refresh tries again.
/// </summary>
public sealed class NetworkClock
{
    public const int DefaultPort = 123;

    // Seconds from 1900-01-01 (the NTP epoch) to 0001-01-01 are negative; work in ticks from the NTP epoch.
    static readonly long NtpEpochTicks = new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;
    const long Era1OffsetTicks = (1L << 32) * TimeSpan.TicksPerSecond;

    readonly Func<DateTime> deviceUtc;
    Anchor? anchor;
    int querying;

    sealed class Anchor(DateTime serverUtc, long stamp)
    {
        public readonly DateTime ServerUtc = serverUtc;
        public readonly long Stamp = stamp;
    }

    /// <param name="server">Host name or address of the time server; empty turns synchronisation off.</param>
    /// <param name="deviceUtc">The device clock (UTC) used until the first answer; the system clock by default.</param>
    public NetworkClock(string server, int port = DefaultPort, TimeSpan? timeout = null, Func<DateTime>? deviceUtc = null)
    {
        Server = server;
        Port = port;
        Timeout = timeout ?? TimeSpan.FromSeconds(3);
        this.deviceUtc = deviceUtc ?? (() => DateTime.UtcNow);
    }

    /// <summary>Time server host name or address; empty means "do not synchronise".</summary>
    public string Server { get; set; }
    /// <summary>UDP port of the time server.</summary>
    public int Port { get; set; }
    /// <summary>Longest wait for the name lookup and the answer together.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>Whether an answer from the server has set the clock.</summary>
    public bool IsSynchronised => Volatile.Read(ref anchor) != null;

    /// <summary>The exchange now running, or the last one (tests wait on it); none before the first.</summary>
    public Task? LastQuery { get; private set; }

    /// <summary>The current moment (UTC): the server's time run on by the monotonic timer, else the device clock.</summary>
    public DateTime UtcNow
    {
        get
        {
            var a = Volatile.Read(ref anchor);
            if (a == null) return DateTime.SpecifyKind(deviceUtc(), DateTimeKind.Utc);
            return a.ServerUtc + Stopwatch.GetElapsedTime(a.Stamp);
        }
    }

    /// <summary>Starts one exchange with the server unless one is running; returns at once.</summary>
    public void Refresh()
    {
        var server = Server;
        if (string.IsNullOrWhiteSpace(server)) return;
        if (Interlocked.CompareExchange(ref querying, 1, 0) != 0) return;
        var port = Port;
        var timeout = Timeout;
        LastQuery = Task.Run(async () =>
        {
            try { await SynchroniseAsync(server, port, timeout).ConfigureAwait(false); }
            finally { Volatile.Write(ref querying, 0); }
        });
    }

    async Task SynchroniseAsync(string server, int port, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            var endPoint = await ResolveAsync(server, port, cts.Token).ConfigureAwait(false);
            using var socket = new Socket(endPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            // A connected UDP socket drops datagrams from any other address.
            await socket.ConnectAsync(endPoint, cts.Token).ConfigureAwait(false);

            var request = new byte[48];
            request[0] = 0x23; // leap indicator 0, version 4, mode 3 (client)
            // A random transmit stamp: the answer must echo it, so stray or forged datagrams are ignored.
            RandomNumberGenerator.Fill(request.AsSpan(40, 8));

            var sentDevice = deviceUtc();
            var sentStamp = Stopwatch.GetTimestamp();
            await socket.SendAsync(request, SocketFlags.None, cts.Token).ConfigureAwait(false);

            var reply = new byte[512];
            while (true)
            {
                var n = await socket.ReceiveAsync(reply, SocketFlags.None, cts.Token).ConfigureAwait(false);
                var receivedStamp = Stopwatch.GetTimestamp();
                if (!TryReadReply(reply.AsSpan(0, n), request.AsSpan(40, 8), out var serverReceive, out var serverTransmit, out var problem))
                {
                    Log.Warning($"NetworkClock: ignored an answer from {server}: {problem}");
                    continue;
                }
                var roundTrip = Stopwatch.GetElapsedTime(sentStamp, receivedStamp);
                var receivedDevice = sentDevice + roundTrip;
                // Standard SNTP offset: the mean of the two one-way differences.
                var offset = ((serverReceive - sentDevice) + (serverTransmit - receivedDevice)) / 2;
                Volatile.Write(ref anchor, new Anchor(DateTime.SpecifyKind(receivedDevice + offset, DateTimeKind.Utc), receivedStamp));
                Log.Info($"NetworkClock: synchronised with {server}; the device clock is off by {offset.TotalSeconds:0.###} s.");
                return;
            }
        }
        catch (OperationCanceledException)
        {
            Log.Warning($"NetworkClock: no answer from time server {server} within {timeout.TotalSeconds:0.#} s; using the device clock.");
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or ObjectDisposedException)
        {
            Log.Warning($"NetworkClock: cannot reach time server {server} ({e.Message}); using the device clock.");
        }
    }

    static async Task<IPEndPoint> ResolveAsync(string server, int port, CancellationToken ct)
    {
        if (IPAddress.TryParse(server, out var literal)) return new IPEndPoint(literal, port);
        var addresses = await Dns.GetHostAddressesAsync(server, ct).ConfigureAwait(false);
        foreach (var a in addresses)
            if (a.AddressFamily == AddressFamily.InterNetwork) return new IPEndPoint(a, port);
        if (addresses.Length == 0) throw new IOException($"the name {server} has no address");
        return new IPEndPoint(addresses[0], port);
    }

    /// <summary>Checks an SNTP answer and reads the server's receive and transmit moments (UTC).</summary>
    internal static bool TryReadReply(ReadOnlySpan<byte> reply, ReadOnlySpan<byte> sentStamp,
        out DateTime serverReceive, out DateTime serverTransmit, out string problem)
    {
        serverReceive = serverTransmit = default;
        if (reply.Length < 48) { problem = $"{reply.Length} bytes, an answer has 48"; return false; }
        var mode = reply[0] & 7;
        var leap = reply[0] >> 6;
        var stratum = reply[1];
        if (mode != 4) { problem = $"mode {mode}, a server answers in mode 4"; return false; }
        if (leap == 3 || stratum == 0 || stratum > 15) { problem = $"the server is not synchronised (stratum {stratum})"; return false; }
        if (!reply.Slice(24, 8).SequenceEqual(sentStamp)) { problem = "it does not answer our request"; return false; }
        var transmitRaw = BinaryPrimitives.ReadUInt64BigEndian(reply.Slice(40, 8));
        if (transmitRaw == 0) { problem = "it carries no time"; return false; }
        serverReceive = FromNtp(BinaryPrimitives.ReadUInt64BigEndian(reply.Slice(32, 8)));
        serverTransmit = FromNtp(transmitRaw);
        problem = "";
        return true;
    }

    /// <summary>An NTP timestamp (32.32 fixed-point seconds) as a UTC moment; seconds with the top bit clear are in the era from 2036.</summary>
    internal static DateTime FromNtp(ulong raw)
    {
        var seconds = (long)(raw >> 32);
        var fraction = (long)(raw & 0xFFFFFFFF);
        var ticks = NtpEpochTicks + seconds * TimeSpan.TicksPerSecond + (fraction * TimeSpan.TicksPerSecond >> 32);
        if ((raw >> 63) == 0) ticks += Era1OffsetTicks;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>A UTC moment as an NTP timestamp (for test servers).</summary>
    internal static ulong ToNtp(DateTime utc)
    {
        var ticks = utc.Ticks - NtpEpochTicks;
        if (ticks >= Era1OffsetTicks) ticks -= Era1OffsetTicks;
        var seconds = (ulong)(ticks / TimeSpan.TicksPerSecond);
        var fraction = (ulong)(ticks % TimeSpan.TicksPerSecond) << 32;
        return (seconds << 32) | (fraction / TimeSpan.TicksPerSecond);
    }
}
