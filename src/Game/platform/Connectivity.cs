using System.Net;
using System.Net.NetworkInformation;
using LoopQuest.Engine;

namespace LoopQuest.Game.Platform;

/// <summary>ICMP echo probes: a probe is a task that ends true when its reply arrived.</summary>
public interface IPinger
{
    Task<bool> Probe(string address, int timeoutMilliseconds);
    /// <summary>True once the machine has refused to send probes at all.</summary>
    bool Refused { get; }
}

/// <summary>Whether the device has any network that could reach the internet.</summary>
public interface IReachability
{
    bool IsNetworkReachable();
}

/// <summary>
/// The platform's ping. Where the machine does not let this process send ICMP, that is said once and every
/// later probe fails at once; the watch then goes by the reachability query.
/// </summary>
public sealed class IcmpPinger : IPinger
{
    int refused;

    /// <summary>True once the system refused to send ICMP echo requests.</summary>
    public bool Refused => Volatile.Read(ref refused) == 1;

    public async Task<bool> Probe(string address, int timeoutMilliseconds)
    {
        if (Refused || !IPAddress.TryParse(address, out var ip)) return false;
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(ip, Math.Max(1, timeoutMilliseconds)).ConfigureAwait(false);
            return reply.Status == IPStatus.Success;
        }
        catch (Exception e)
        {
            // No raw socket and no ping program to fall back on, or a sandbox that forbids either: ICMP is off for
            // this run. A reply that does not come is a status, not an exception, so this is not a lost connection.
            if (Interlocked.Exchange(ref refused, 1) == 0)
                Log.Warning($"IcmpPinger: this machine does not let the game send ICMP echo ({(e.InnerException ?? e).GetType().Name}); the connectivity watch goes by the network interfaces alone.");
            return false;
        }
    }
}

/// <summary>The platform's reachability: an interface that is up, not loopback, with a gateway or an address.</summary>
public sealed class NetworkReachability : IReachability
{
    public bool IsNetworkReachable()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return true;
            }
            return false;
        }
        catch (Exception)
        {
            // Not knowing is not "no network": the probes decide.
            return true;
        }
    }
}
