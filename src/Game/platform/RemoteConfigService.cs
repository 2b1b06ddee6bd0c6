using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using LoopQuest.Engine;

namespace LoopQuest.Game.Platform;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>How a parameter is read; a document holding another kind for a known parameter is refused.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The remote service's own value kinds.")]
public enum RemoteValueKind { Bool, Long, Double, String }

/// <summary>What the remote service knows of its last fetch.</summary>
public readonly record struct FetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime);

/// <summary>
/// The remote configuration service: fetch, activate, typed reads of the active values. Every operation returns a
/// task the caller polls from its frame loop, so completions are always handled on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    FetchInfo Info { get; }
    /// <summary>Fetches from the source unless the last fetch is younger than <paramref name="cacheExpiration"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the fetched values the active ones; true when something new became active.</summary>
    Task<bool> ActivateAsync();
    /// <summary>Fetch with the service's own cache age, then activate.</summary>
    Task<bool> FetchAndActivateAsync();
    /// <summary>The active values; a key the service does not know reads as false, 0 or the empty string.</summary>
    IRemoteConfigValues Values { get; }
}

/// <summary>Remote values held as JSON elements of one document.</summary>
public sealed class JsonRemoteConfigValues : IRemoteConfigValues
{
    readonly Dictionary<string, JsonElement> values;

    public JsonRemoteConfigValues(Dictionary<string, JsonElement> values) => this.values = values;

    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool GetBool(string key) => values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.True;

    public long GetLong(string key) => values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : 0;

    public double GetDouble(string key) => values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? d : 0;

    public string GetString(string key) => values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

/// <summary>Where the time of the last fetch is kept from one run to the next.</summary>
public interface IFetchTimeStore
{
    DateTime? Load();
    void Save(DateTime utc);
}

/// <summary>The last fetch time in the preference store, as UTC ticks in decimal text.</summary>
public sealed class PrefsFetchTimeStore : IFetchTimeStore
{
    public const string Key = "RemoteConfigLastFetch";

    public DateTime? Load()
    {
        var text = Prefs.GetString(Key, "");
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Utc) : null;
    }

    public void Save(DateTime utc)
    {
        Prefs.SetString(Key, utc.Ticks.ToString(CultureInfo.InvariantCulture));
        // A start a moment later must see it, even when this run is killed.
        Prefs.Save();
    }
}

/// <summary>
/// Remote configuration read from an http(s) address or a JSON file: one object of parameter names to values
/// (true/false, whole numbers, numbers, texts). The document is outside input: it is bounded, parsed whole and
/// type-checked before any of it is kept, and anything wrong is a failed fetch with one log line; the values in
/// force stay. Keys the game does not know are left out, with one log line naming them. Fetches closer together
/// than the minimum interval are throttled, as the real service throttles, across runs when a store keeps the
/// last fetch time.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    public const string EnvironmentVariable = "LOOPQUEST_REMOTE_CONFIG";
    public const string CommandLineOption = "--remote-config";
    public const string DefaultFile = "remote-config.json";
    public const int MaxDocumentBytes = 256 * 1024;

    /// <summary>A fetch from an address gives up after this long; shorter than the boot's wait.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The source chosen on the command line, if any (wins over the environment and the settings).</summary>
    public static string? CommandLineSource { get; set; }

    readonly object gate = new();
    readonly Func<DateTime> utcNow;
    JsonRemoteConfigValues active = new(new());
    JsonRemoteConfigValues? fetched;
    FetchInfo info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue);
    DateTime? lastFetchUtc;
    readonly IFetchTimeStore? lastFetchStore;
    bool storedTimeRead;

    readonly IReadOnlyDictionary<string, RemoteValueKind> kinds;

    public LocalRemoteConfig(string source, TimeSpan? timeout = null, TimeSpan? minimumFetchInterval = null, Func<DateTime>? utcNow = null,
        IReadOnlyDictionary<string, RemoteValueKind>? kinds = null, IFetchTimeStore? lastFetchStore = null)
    {
        Source = source;
        this.lastFetchStore = lastFetchStore;
        this.kinds = kinds ?? new Dictionary<string, RemoteValueKind>();
        Timeout = timeout ?? DefaultTimeout;
        MinimumFetchInterval = minimumFetchInterval ?? TimeSpan.Zero;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        // Nothing fetched yet reads as a pending fetch.
        info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue);
    }

    public string Source { get; }
    public TimeSpan Timeout { get; }
    public TimeSpan MinimumFetchInterval { get; }
    /// <summary>The service's own cache age, used by fetch-and-activate.</summary>
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(12);
    /// <summary>Why the last fetch failed, in words, or none.</summary>
    public string? LastError { get; private set; }

    public FetchInfo Info { get { lock (gate) return info; } }
    public IRemoteConfigValues Values { get { lock (gate) return active; } }

    /// <summary>The service of this run: the command line's source, else the environment's, else the settings', else the shipped file.</summary>
    public static LocalRemoteConfig FromEnvironment(BuildSettings settings, IReadOnlyDictionary<string, RemoteValueKind>? kinds = null)
    {
        var source = CommandLineSource;
        if (string.IsNullOrWhiteSpace(source)) source = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(source)) source = settings.GetString("remoteConfigSource");
        if (string.IsNullOrWhiteSpace(source)) source = ContentPaths.Resolve(DefaultFile);
        var timeout = settings.GetDouble("remoteConfigTimeoutSeconds", DefaultTimeout.TotalSeconds);
        var interval = settings.GetDouble("remoteConfigMinimumFetchIntervalSeconds", 0);
        return new LocalRemoteConfig(source!,
            TimeSpan.FromSeconds(Math.Clamp(timeout, 0.1, 60)),
            TimeSpan.FromSeconds(Math.Clamp(interval, 0, 7 * 24 * 3600)), kinds: kinds, lastFetchStore: new PrefsFetchTimeStore());
    }

    /// <summary>Decides on the caller's thread (the store may be the main thread's), then reads on a worker.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => BeginFetch(cacheExpiration) ? Task.Run(ReadAndKeep) : Task.CompletedTask;

    public Task<bool> ActivateAsync() => Task.FromResult(Activate());

    public async Task<bool> FetchAndActivateAsync()
    {
        await FetchAsync(CacheExpiration).ConfigureAwait(false);
        return Activate();
    }

    bool Activate()
    {
        lock (gate)
        {
            if (fetched == null) return false;
            active = fetched;
            fetched = null;
            return true;
        }
    }

    /// <summary>False when no read is due: inside the cache age, or throttled (which is then the last status).</summary>
    bool BeginFetch(TimeSpan cacheExpiration)
    {
        var now = utcNow();
        lock (gate)
        {
            // A fetch inside the cache age keeps what was fetched last; one inside the minimum interval is throttled.
            if (lastFetchUtc is { } recent && now - recent < cacheExpiration && info.LastFetchStatus == LastFetchStatus.Success) return false;
            var last = lastFetchUtc ?? StoredLastFetch(now);
            if (last is { } l && now - l < MinimumFetchInterval)
            {
                info = new(LastFetchStatus.Failure, FetchFailureReason.Throttled, l + MinimumFetchInterval);
                LastError = "throttled";
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"LocalRemoteConfig: fetches are throttled until {l + MinimumFetchInterval:u}; the local values stay."));
                return false;
            }
            lastFetchUtc = now;
        }
        // Only a throttle needs the time, so a start without one writes nothing.
        try { if (MinimumFetchInterval > TimeSpan.Zero) lastFetchStore?.Save(now); }
        catch (Exception e) { Log.Warning($"LocalRemoteConfig: the time of this fetch was not kept ({e.GetType().Name})."); }
        return true;
    }

    /// <summary>The last fetch of an earlier run, read once; a time ahead of the clock (the clock was set back) is ignored.</summary>
    DateTime? StoredLastFetch(DateTime now)
    {
        if (storedTimeRead || lastFetchStore == null) return null;
        storedTimeRead = true;
        DateTime? stored;
        try { stored = lastFetchStore.Load(); }
        catch (Exception) { stored = null; }
        return stored is { } t && t <= now ? t : null;
    }

    async Task ReadAndKeep()
    {
        string? error;
        Dictionary<string, JsonElement>? values = null;
        try
        {
            var text = await ReadSource().ConfigureAwait(false);
            values = Parse(text.Text, kinds, out error, out var unknown);
            if (values != null && unknown.Count > 0) Log.Info($"LocalRemoteConfig: {Quote.Short(Source)}: {DescribeUnknown(unknown)}");
            if (text.Error != null) error = text.Error;
        }
        catch (Exception e)
        {
            error = e.GetType().Name;
        }

        lock (gate)
        {
            if (values != null && error == null)
            {
                fetched = new JsonRemoteConfigValues(values);
                info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue);
                LastError = null;
            }
            else
            {
                info = new(LastFetchStatus.Failure, FetchFailureReason.Error, DateTime.MinValue);
                LastError = error;
            }
        }
        if (error != null) Log.Warning($"LocalRemoteConfig: {Quote.Short(Source)}: {error}; the local values stay.");
    }

    readonly record struct SourceText(string? Text, string? Error);

    async Task<SourceText> ReadSource()
    {
        // An address is http or https and nothing else; anything without a scheme is a file path.
        if (Source.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(Source, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return new(null, "the address is not http or https");
            return await Download(uri).ConfigureAwait(false);
        }
        var text = BoundedFile.TryReadAllText(Source, out var error, MaxDocumentBytes);
        return text == null ? new(null, error) : new(text, null);
    }

    async Task<SourceText> Download(Uri uri)
    {
        using var cts = new CancellationTokenSource(Timeout);
        using var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false };
        using var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        try
        {
            using var answer = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
                return new(null, string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)answer.StatusCode}"));
            if (answer.Content.Headers.ContentLength is > MaxDocumentBytes)
                return new(null, $"the answer is larger than {MaxDocumentBytes} bytes");
            await using var body = await answer.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > MaxDocumentBytes) return new(null, $"the answer is larger than {MaxDocumentBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            try
            {
                return new(new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
            }
            catch (DecoderFallbackException)
            {
                return new(null, "the answer is not UTF-8 text");
            }
        }
        catch (OperationCanceledException)
        {
            return new(null, string.Create(CultureInfo.InvariantCulture, $"no answer within {Timeout.TotalSeconds:0.#} s"));
        }
        catch (HttpRequestException e)
        {
            return new(null, "cannot reach the address (" + Quote.Prefix(e.Message) + ")");
        }
    }

    /// <summary>
    /// The parameters of a document, or none with the reason: not JSON, not an object, or a known parameter of the
    /// wrong kind. A key outside <paramref name="kinds"/> (of any kind, an array or an object too) is left out and
    /// named in <paramref name="unknown"/>; with no kinds given, every scalar is kept.
    /// </summary>
    internal static Dictionary<string, JsonElement>? Parse(string? text, IReadOnlyDictionary<string, RemoteValueKind> kinds, out string? error,
        out List<string> unknown)
    {
        error = null;
        unknown = new List<string>();
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the document is not a JSON object";
                return null;
            }
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var scalar = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number or JsonValueKind.String;
                if (kinds.Count > 0 ? !kinds.ContainsKey(p.Name) : !scalar)
                {
                    if (!unknown.Contains(p.Name, StringComparer.Ordinal)) unknown.Add(p.Name);
                    continue;
                }
                if (kinds.TryGetValue(p.Name, out var kind) && !Fits(p.Value, kind))
                {
                    error = $"{Quote.ShortDouble(p.Name)} is not {Describe(kind)}";
                    return null;
                }
                values[p.Name] = p.Value.Clone();
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            error = "the document is not valid JSON";
            return null;
        }
    }

    const int UnknownNamed = 5;

    static string DescribeUnknown(List<string> unknown)
    {
        var named = string.Join(", ", unknown.Take(UnknownNamed).Select(n => Quote.ShortDouble(n)));
        var more = unknown.Count > UnknownNamed ? string.Create(CultureInfo.InvariantCulture, $" and {unknown.Count - UnknownNamed} more") : "";
        return $"{(unknown.Count == 1 ? "a key" : "keys")} the game does not know, ignored: {named}{more}.";
    }

    static bool Fits(JsonElement v, RemoteValueKind kind) => kind switch
    {
        RemoteValueKind.Bool => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
        RemoteValueKind.Long => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out _),
        RemoteValueKind.Double => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d),
        _ => v.ValueKind == JsonValueKind.String,
    };

    static string Describe(RemoteValueKind kind) => kind switch
    {
        RemoteValueKind.Bool => "true or false",
        RemoteValueKind.Long => "a whole number",
        RemoteValueKind.Double => "a number",
        _ => "a text",
    };
}
