/*
 * Tests a clock that asks an SNTP server for the time and falls back on the device clock. The
 * network tests run a small UDP server on loopback and pass in a device clock they control; they
 * call Refresh, then await LastQuery before reading the result. The server holds its answers until
 * Release, which makes the state during a query observable. The remaining tests give packets and
 * timestamps straight to the static conversion and parsing methods.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Data;

public class NetworkClockTests
{
    /// <summary>
    /// Stands still unless a test changes it, so readings of the device clock can be compared
    /// exactly.
    /// </summary>
    static readonly DateTime DeviceStart = new(2030, 3, 1, 8, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Bounds each wait so that a stuck query fails the test instead of hanging the run; it is
    /// longer than the longest query timeout used here, 10 s.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// An SNTP server on loopback. It answers each request once <see cref="Release"/> is called, after
    /// sending a forged datagram first when asked, and stops after a few requests or on dispose.
    /// </summary>
    sealed class FakeTimeServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which the Port property reads back.
        /// </summary>
        readonly UdpClient udp = new(new IPEndPoint(IPAddress.Loopback, 0));
        /// <summary>
        /// Asynchronous continuations keep the server loop from resuming inside the test's call to
        /// Release.
        /// </summary>
        readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(30));
        readonly Task loop;

        public FakeTimeServer(Func<DateTime> time, bool answer = true, bool forgeFirst = false)
        {
            loop = Task.Run(async () =>
            {
                try
                {
                    for (var served = 0; served < 4; served++)
                    {
                        var request = await udp.ReceiveAsync(stop.Token);
                        // Counted before the answer check, so a silent server still shows how many
                        // requests arrived.
                        Requests++;
                        if (!answer) continue;
                        await gate.Task.WaitAsync(stop.Token);
                        // The forged reply leaves from the same socket and is well formed, but
                        // lacks the echo of the request's stamp. That missing echo is what the
                        // client has to notice; accepting it would put the clock ten days ahead.
                        if (forgeFirst)
                            await udp.SendAsync(Reply(request.Buffer, time().AddDays(10), echo: false), request.RemoteEndPoint, stop.Token);
                        await udp.SendAsync(Reply(request.Buffer, time(), echo: true), request.RemoteEndPoint, stop.Token);
                    }
                }
                catch (OperationCanceledException) { }
                catch (ObjectDisposedException) { }
            });
        }

        public int Port => ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        public int Requests;
        public void Release() => gate.TrySetResult();

        /// <summary>
        /// An SNTP answer carries the client's transmit stamp (request bytes 40 to 47) back in
        /// bytes 24 to 31, followed by the server's receive and transmit times. Without echo that
        /// field stays zero.
        /// </summary>
        static byte[] Reply(byte[] request, DateTime now, bool echo)
        {
            var r = new byte[48];
            r[0] = 0x24; // version 4, server mode
            r[1] = 2;    // stratum
            if (echo) request.AsSpan(40, 8).CopyTo(r.AsSpan(24));
            BinaryPrimitives.WriteUInt64BigEndian(r.AsSpan(32), NetworkClock.ToNtp(now));
            BinaryPrimitives.WriteUInt64BigEndian(r.AsSpan(40), NetworkClock.ToNtp(now));
            return r;
        }

        public void Dispose()
        {
            // Cancelling ends the pending receive or gate wait, so the loop finishes and the wait
            // below returns quickly. Any other exception from the loop surfaces there.
            stop.Cancel();
            udp.Dispose();
            loop.Wait(Patience);
        }
    }

    [Fact]
    public async Task Synchronises_without_waiting_ignores_forged_answers_and_then_ignores_the_device_clock()
    {
        var device = DeviceStart;
        using var server = new FakeTimeServer(() => DeviceStart.AddHours(1), forgeFirst: true);
        var clock = new NetworkClock("127.0.0.1", server.Port, TimeSpan.FromSeconds(10), () => device);

        clock.Refresh();
        // The server holds its answer: the call has returned and the device clock is in force meanwhile.
        Assert.False(clock.LastQuery!.IsCompleted);
        Assert.Equal(DeviceStart, clock.UtcNow);

        server.Release();
        await clock.LastQuery.WaitAsync(Patience);
        Assert.True(clock.IsSynchronised);
        // The clock runs on after the answer, so 5 s each way allows for a slow machine while an
        // error of an hour or ten days still fails.
        Assert.InRange(clock.UtcNow, DeviceStart.AddHours(1).AddSeconds(-5), DeviceStart.AddHours(1).AddSeconds(5));

        // The clock's delegate captures this variable, so the change is visible to it at once.
        device = DeviceStart.AddDays(3); // the player turns the device clock
        Assert.InRange(clock.UtcNow, DeviceStart.AddHours(1).AddSeconds(-5), DeviceStart.AddHours(1).AddSeconds(5));
    }

    [Fact]
    public async Task Without_an_answer_the_device_clock_is_used_and_a_later_refresh_tries_again()
    {
        var device = DeviceStart;
        using var silent = new FakeTimeServer(() => DeviceStart, answer: false);
        var clock = new NetworkClock("127.0.0.1", silent.Port, TimeSpan.FromMilliseconds(300), () => device);
        using var log = Log.Capture();

        clock.Refresh();
        await clock.LastQuery!.WaitAsync(Patience);
        Assert.False(clock.IsSynchronised);
        Assert.Equal(DeviceStart, clock.UtcNow);
        // One request means that a refresh does not retry on its own; the next attempt needs
        // another Refresh.
        Assert.Equal(1, silent.Requests);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("NetworkClock: no answer from time server 127.0.0.1", StringComparison.Ordinal));

        using var live = new FakeTimeServer(() => DeviceStart.AddMinutes(-30));
        live.Release();
        clock.Port = live.Port;
        clock.Refresh();
        // LastQuery is read again after Refresh, because the earlier task has already completed.
        await clock.LastQuery!.WaitAsync(Patience);
        Assert.True(clock.IsSynchronised);
        Assert.InRange(clock.UtcNow, DeviceStart.AddMinutes(-30).AddSeconds(-5), DeviceStart.AddMinutes(-30).AddSeconds(5));
    }

    /// <summary>
    /// With an empty host name Refresh starts no query, so LastQuery stays null.
    /// </summary>
    [Fact]
    public void No_server_means_the_device_clock_and_no_traffic()
    {
        var clock = new NetworkClock("", deviceUtc: () => DeviceStart);
        clock.Refresh();
        Assert.Null(clock.LastQuery);
        Assert.Equal(DeviceStart, clock.UtcNow);
    }

    /// <summary>
    /// The first byte packs leap indicator (2 bits), version (3) and mode (3). 0x24 is 00 100 100:
    /// leap 0, version 4, mode 4 for a server; 0x23 has mode 3, a client, and 0xE4 has leap 3.
    /// </summary>
    [Theory]
    [InlineData(0x24, 2, 48, true)]
    [InlineData(0x23, 2, 48, false)]  // a client packet, not an answer
    [InlineData(0x24, 0, 48, false)]  // stratum 0: kiss-o'-death
    [InlineData(0xE4, 2, 48, false)]  // leap indicator 3: server not synchronised
    [InlineData(0x24, 2, 40, false)]  // too short
    public void Only_a_proper_answer_to_our_request_is_accepted(byte first, byte stratum, int length, bool accepted)
    {
        var stamp = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        var reply = new byte[length];
        reply[0] = first;
        reply[1] = stratum;
        // The transmit time occupies bytes 40 to 47, so a 40-byte packet has no room for it.
        if (length >= 48)
        {
            stamp.CopyTo(reply, 24);
            BinaryPrimitives.WriteUInt64BigEndian(reply.AsSpan(40), NetworkClock.ToNtp(DeviceStart));
        }
        Assert.Equal(accepted, NetworkClock.TryReadReply(reply, stamp, out _, out var transmit, out _));
        if (accepted) Assert.Equal(DeviceStart, transmit);
    }

    /// <summary>
    /// NTP seconds count from 1900 in 32 bits and wrap at 06:28:16 on that day in 2036. The middle
    /// rows lie one second either side, so FromNtp has to work out which era a small value belongs
    /// to.
    /// </summary>
    [Theory]
    [InlineData("1999-12-31T23:59:59.5")]
    [InlineData("2036-02-07T06:28:15")]
    [InlineData("2036-02-07T06:28:17")] // after the 32-bit seconds wrap
    [InlineData("2090-01-01T00:00:00.25")]
    public void Ntp_timestamps_convert_both_ways_across_the_2036_wrap(string when)
    {
        var moment = DateTime.SpecifyKind(DateTime.Parse(when, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        var back = NetworkClock.FromNtp(NetworkClock.ToNtp(moment));
        // The NTP fraction is finer than a 100 ns tick, so rounding may cost one tick at most.
        Assert.InRange((back - moment).Duration().Ticks, 0, 1);
    }
}
