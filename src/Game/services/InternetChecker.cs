using System.Collections;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Game.Data;
using LoopQuest.Game.Platform;
using Tamber.Common;

namespace Tamber.Services;

/// <summary>
/// Probes the network for as long as it runs and publishes whether the internet is reachable: three ICMP echo
/// probes at once, any reply within <see cref="MaxResponseTime"/> is enough, then a pause of <see cref="CheckDelay"/>.
/// Every wait is on the wall clock; one check at a time; the event is raised when the state changes, and once
/// more with the state in force when remote values have been applied.
/// </summary>
public sealed class InternetChecker : Component
{
    public const string ProbesEnvironmentVariable = "LOOPQUEST_PROBES";
    public static readonly string[] DefaultProbes = ["1.1.1.1", "8.8.8.8", "9.9.9.9"];

    public string IP1 = DefaultProbes[0], IP2 = DefaultProbes[1], IP3 = DefaultProbes[2];
    /// <summary>Pause between two checks, real seconds.</summary>
    public float CheckDelay = 2f;
    /// <summary>How long one check waits for a reply, real seconds.</summary>
    public float MaxResponseTime = 3f;

    sealed class RunState
    {
        public bool internetAvailable = true;
        public Action<bool>? availabilityChanged;
    }

    static RunState S => GameRun.Current.Part<RunState>();
    static bool _internetAvailable { get => S.internetAvailable; set => S.internetAvailable = value; }
    bool _exInternetStatus = true;
    bool _isRunning;
    /// <summary>False when the build or the environment names no probe address: nothing is probed.</summary>
    public bool watchEnabled = true;

    public static bool InternetAvailable => _internetAvailable;

    public static event Action<bool>? InternetAvailabilityChanged
    {
        add => S.availabilityChanged += value;
        remove => S.availabilityChanged -= value;
    }

    /// <summary>
    /// The probes and the reachability query of this machine, for the whole process (what the machine offers, not
    /// what a run did); tests put fakes in place.
    /// </summary>
    public static IPinger Pinger { get; set; } = new IcmpPinger();
    public static IReachability Reachability { get; set; } = new NetworkReachability();

    /// <summary>Checks finished so far (tests, the developer log).</summary>
    public int ChecksDone { get; private set; }

    protected override void Awake()
    {
        if (TamberServices.IsGoingAway(this))
        {
            watchEnabled = false;
            return;
        }
        var probes = BuildSettings.Current.Has("probeAddresses") ? BuildSettings.Current.GetStringList("probeAddresses") : DefaultProbes;
        var env = Environment.GetEnvironmentVariable(ProbesEnvironmentVariable);
        if (env != null) probes = env.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var usable = new List<string>();
        foreach (var p in probes)
        {
            // Probes go to addresses, never to names: no lookup that could hang or be steered.
            if (System.Net.IPAddress.TryParse(p, out _)) usable.Add(p);
            else Log.Warning($"InternetChecker: probe address {Quote.Short(p)} is not an IP address; it is left out.", this);
        }
        probes = usable;
        if (probes.Count == 0)
        {
            watchEnabled = false;
            Log.Info("InternetChecker: no probe address is set; the connectivity watch is off.", this);
            return;
        }
        IP1 = probes[0];
        IP2 = probes.Count > 1 ? probes[1] : probes[0];
        IP3 = probes.Count > 2 ? probes[2] : IP2;
        CheckDelay = (float)Math.Clamp(BuildSettings.Current.GetDouble("connectivityCheckDelaySeconds", CheckDelay), 0.1, 600);
        MaxResponseTime = (float)Math.Clamp(BuildSettings.Current.GetDouble("connectivityMaxResponseSeconds", MaxResponseTime), 0.1, 60);
    }

    GameConfigController? subscribedConfig;
    bool announceRequested;

    public void Initialize()
    {
        // Remote values may turn the no-connection screen on: the state in force is announced again then, so a
        // player who started offline (announced while it was off) is covered at once.
        var config = GameConfigController.Live;
        if (config != null && !ReferenceEquals(config, subscribedConfig))
        {
            if (subscribedConfig != null) subscribedConfig.onRemoteConfigFetchSucceeded -= OnRemoteValuesApplied;
            subscribedConfig = config;
            config.onRemoteConfigFetchSucceeded += OnRemoteValuesApplied;
        }
        StartCheckIfIdle();
    }

    /// <summary>The check under way, or the next one, announces its result whatever it is; a pause is cut short.</summary>
    void OnRemoteValuesApplied() => announceRequested = true;

    protected override void OnDestroy()
    {
        if (subscribedConfig != null) subscribedConfig.onRemoteConfigFetchSucceeded -= OnRemoteValuesApplied;
        subscribedConfig = null;
    }

    protected override void Update() => StartCheckIfIdle();

    void StartCheckIfIdle()
    {
        if (_isRunning || !watchEnabled) return;
        _isRunning = true;
        StartRoutine(Watch());
    }

    // Probes and pauses wait on the wall clock: a headless run steps frames faster than real time.
    static readonly WaitForWallClock PollInterval = new(0.05);

    // One routine, one pause and one query for the whole watch: a check every few seconds makes no garbage on the
    // frame's thread (what the query and the probes make, they make on the thread pool).
    readonly Query query = new();
    WaitUntil? pause;
    double pauseEnd;

    IEnumerator Watch()
    {
        pause ??= new WaitUntil(PauseOver);
        while (watchEnabled)
        {
            var success = false;
            // Asking the system about its interfaces reads files, and a probe's start can block: off the frame loop.
            var pinger = Pinger;
            query.Start(Reachability, pinger, IP1, IP2, IP3, (int)(MaxResponseTime * 1000));
            while (!query.Done) yield return null;
            if (!query.Unreachable)
            {
                if (query.Probes is not { } probes) success = true;
                else
                {
                    var deadline = Time.WallTime + MaxResponseTime;
                    yield return null;
                    while (Time.WallTime < deadline)
                    {
                        if (AnyReplied(probes)) { success = true; break; }
                        yield return PollInterval;
                    }
                    // ICMP found refused during this check: the reachability answer stands.
                    if (!success && pinger.Refused) success = true;
                }
            }

            _internetAvailable = success;
            ChecksDone++;
            var announce = announceRequested;
            announceRequested = false;
            if (_exInternetStatus != success || announce)
            {
                if (_exInternetStatus != success)
                    Log.Info(success ? "InternetChecker: the internet is reachable again." : "InternetChecker: the internet is not reachable.", this);
                _exInternetStatus = success;
                var handlers = S.availabilityChanged;
                if (handlers != null)
                    foreach (var d in handlers.GetInvocationList())
                    {
                        try { ((Action<bool>)d)(success); }
                        catch (Exception e) { Log.Error($"InternetChecker: a listener failed: {e.Message}", this); }
                    }
            }
            pauseEnd = Time.WallTime + CheckDelay;
            yield return pause;
            // The next check starts on the next frame, as a check started afresh would.
            yield return null;
        }
        _isRunning = false;
    }

    bool PauseOver() => announceRequested || Time.WallTime >= pauseEnd;

    /// <summary>
    /// One check's work on the thread pool: the reachability question, then (reachable, or the question failed,
    /// and ICMP not refused) the three probes started. Queued as itself, so queueing it allocates nothing.
    /// </summary>
    sealed class Query : IThreadPoolWorkItem
    {
        IReachability? reachability;
        IPinger? pinger;
        string ip1 = "", ip2 = "", ip3 = "";
        int timeout;
        volatile bool done;

        public bool Done => done;
        /// <summary>The system said no network could reach the internet.</summary>
        public bool Unreachable { get; private set; }
        /// <summary>The probes under way; none when ICMP is refused (the reachability answer stands).</summary>
        public Task<bool>[]? Probes { get; private set; }

        public void Start(IReachability reachability, IPinger pinger, string ip1, string ip2, string ip3, int timeout)
        {
            (this.reachability, this.pinger, this.ip1, this.ip2, this.ip3, this.timeout) = (reachability, pinger, ip1, ip2, ip3, timeout);
            Unreachable = false;
            Probes = null;
            done = false;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            try
            {
                // A query that fails says nothing: the probes decide.
                bool reachable;
                try { reachable = reachability!.IsNetworkReachable(); }
                catch (Exception) { reachable = true; }
                if (!reachable) Unreachable = true;
                else if (!pinger!.Refused) Probes = [StartProbe(pinger, ip1, timeout), StartProbe(pinger, ip2, timeout), StartProbe(pinger, ip3, timeout)];
            }
            finally { done = true; }
        }
    }

    static bool AnyReplied(Task<bool>[] probes)
    {
        foreach (var p in probes)
            if (p.IsCompletedSuccessfully && p.Result) return true;
        return false;
    }

    static Task<bool> StartProbe(IPinger pinger, string address, int timeout)
    {
        try { return pinger.Probe(address, timeout); }
        catch (Exception) { return Task.FromResult(false); }
    }
}
