/*
 * Exercises the two singleton bases through a headless host, where scene loads take effect on
 * host.Step. SceneThing covers one instance per scene with replacement at the next load; Service
 * covers explicit creation that outlives scenes. Both tests also read the captured log, since
 * duplicates and failed lookups are reported there.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using Tamber.Common;

namespace LoopQuest.Tests.Game;

public class SingletonTests
{
    sealed class SceneThing : SingletonComponent<SceneThing> { }
    sealed class Service : MonoSingleton<Service>
    {
        /// <summary>
        /// Counts Init calls, to show that creating the instance initialises it once.
        /// </summary>
        public int Inits;
        protected override void Init() => Inits++;
    }

    [Fact]
    public void Second_scene_singleton_destroys_itself_and_next_scene_takes_over()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // The builder runs anew at each load of "S", so each load makes a fresh pair of rivals.
        host.Loop.Scenes.Register("S", _ =>
        {
            new GameObject("first").AddComponent<SceneThing>();
            new GameObject("second").AddComponent<SceneThing>();
        });
        SceneManager.LoadSceneAsync("S");
        host.Step();
        // The earlier component keeps the place; the later one goes together with its object.
        var first = SceneThing.Instance;
        Assert.Equal("first", first?.GameObject.Name);
        Assert.Null(SceneManager.Find("second"));
        Assert.True(log.Contains(LogLevel.Info, "Duplicate singleton has been destroyed!"));

        // The static still points at the destroyed instance of the old scene; the new one must register.
        SceneManager.LoadSceneAsync("S");
        host.Step();
        Assert.True(first!.IsDestroyed);
        Assert.NotNull(SceneThing.Instance);
        Assert.NotSame(first, SceneThing.Instance);
    }

    [Fact]
    public void Mono_singleton_lookup_logs_when_missing_and_create_instance_survives_scene_changes()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.Loop.Scenes.Register("S", s => { _ = new GameObject("x"); });
        // Looking up a missing instance returns null and logs an error; it does not create one.
        Assert.Null(Service.Instance);
        Assert.True(log.Contains(LogLevel.Error, "[MonoSingleton] You are trying to get not created instance of Service"));

        var made = Service.CreateInstance(dontDestroyOnLoad: true);
        Assert.Equal("Service", made.GameObject.Name);
        Assert.Equal(1, made.Inits);
        // A repeated call hands back the existing instance.
        Assert.Same(made, Service.CreateInstance(true));

        SceneManager.LoadSceneAsync("S");
        host.Step();
        Assert.Same(made, Service.Instance);

        // A second copy created later destroys itself silently.
        var dup = new GameObject("dup").AddComponent<Service>();
        // The duplicate's destruction is checked only after a frame has passed.
        host.Step();
        Assert.True(dup.IsDestroyed);
        Assert.Same(made, Service.Instance);
    }
}
