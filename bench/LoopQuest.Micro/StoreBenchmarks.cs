/*
 * Setup points the data paths at a temporary directory, starts a headless host, then fills a
 * preference store and warms the shared pool that the benchmarks use. Cleanup undoes this in
 * reverse: host first, then the path override, then the directory.
 */
using BenchmarkDotNet.Attributes;
using LoopQuest.Engine;

namespace LoopQuest.Micro;

/// <summary>Preference reads, unchanged writes and saves of a 101-key store; object-pool spawn and despawn of a warm pool.</summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    string dir = null!;
    string? overrideWas;
    PreferenceStore store = null!;
    HeadlessHost host = null!;
    ObjectPool pool = null!;
    readonly object template = new();
    GameObject parent = null!;
    readonly GameObject[] batch = new GameObject[16];
    int counter;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("lq-storebench-").FullName;
        overrideWas = DataPaths.Override;
        DataPaths.SetOverride(dir);
        host = new HeadlessHost();
        store = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
        // These are 100 keys; the Save benchmark adds "counter" as the 101st.
        for (var i = 0; i < 100; i++) store.SetFloat("key" + i, i * 0.5f);
        store.Save();
        pool = ObjectPool.Shared!;
        parent = new GameObject("effect");
        pool.Register(template, () => new GameObject("coin"));
        // Stocks as many instances as one PoolCycle holds at once.
        pool.Prewarm(template, batch.Length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        DataPaths.SetOverride(overrideWas);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "prefs get + unchanged set")]
    public float GetAndUnchangedSet()
    {
        var v = store.GetFloat("key42");
        // Setup stored 42 * 0.5 = 21 under this key, so the write repeats the value already there.
        store.SetFloat("key42", 21f);
        return v;
    }

    [Benchmark(Description = "prefs save of 101 keys (with fsync)")]
    public bool Save()
    {
        // The counter moves on with each call, so each save follows a real change.
        store.SetInt("counter", counter++);
        return store.Save();
    }

    [Benchmark(Description = "pool spawn + despawn of 16 (warm)")]
    public void PoolCycle()
    {
        // The whole batch is out before the first despawn, and all of it goes back, so the next
        // call starts with the same stock.
        for (var k = 0; k < batch.Length; k++) batch[k] = pool.Spawn(template, parent.Transform)!;
        for (var k = 0; k < batch.Length; k++) pool.Despawn(batch[k]);
    }
}
