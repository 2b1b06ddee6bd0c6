/*
 * Pins down when the engine calls components and resumes routines, from scene loading to quitting.
 * The lifecycle tests let a recording component write its callbacks to a shared static list, then
 * compare that list with the exact order expected. The routine tests use local logs and counters
 * instead, and advance a HeadlessHost by frames or seconds. Loads and destroys are only requested
 * by the calls that name them and take effect during a later step, so checks before and after a
 * step mean different things.
 */
using System.Collections;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Engine;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so that components made inside scene builders can be read without a reference to
        /// them. A test that reads it puts in a new list before making its host, which keeps out
        /// entries left by an earlier test.
        /// </summary>
        public static List<string> Calls = new();
        string Id => GameObject.Name;
        protected override void Awake() => Calls.Add($"awake {Id}");
        protected override void OnEnable() => Calls.Add($"enable {Id}");
        protected override void Start() => Calls.Add($"start {Id}");
        protected override void Update() => Calls.Add($"update {Id}");
        protected override void OnDisable() => Calls.Add($"disable {Id}");
        protected override void OnDestroy() => Calls.Add($"destroy {Id}");
        protected override void OnApplicationQuit() => Calls.Add($"quit {Id}");
    }

    [Fact]
    public void Scene_load_creates_all_before_any_start_and_destroys_old_scene_first()
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        host.Loop.Scenes.Register("A", _ =>
        {
            var a = new GameObject("a1");
            a.AddComponent<Recorder>();
            var child = new GameObject("a2", a.Transform);
            child.AddComponent<Recorder>();
            var hidden = new GameObject("a3");
            // Deactivated before the component is added, so no callback of a3 is expected, not
            // even Awake.
            hidden.SetActive(false);
            hidden.AddComponent<Recorder>();
        });
        host.Loop.Scenes.Register("B", _ => new GameObject("b1").AddComponent<Recorder>());

        // The call only queues the load. The next step builds the scene, wakes and enables its
        // active objects, then starts them and updates them, all in that one frame.
        var op = SceneManager.LoadSceneAsync("A")!;
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "awake a1", "enable a1", "awake a2", "enable a2", "start a1", "start a2", "update a1", "update a2" }, Recorder.Calls);

        Recorder.Calls.Clear();
        SceneManager.LoadSceneAsync("B");
        host.Step();
        // The old scene is disabled as a whole before any of it is destroyed, and both are over
        // before b1 awakes.
        Assert.Equal(new[] { "disable a1", "disable a2", "destroy a1", "destroy a2", "awake b1", "enable b1", "start b1", "update b1" }, Recorder.Calls);

        // The inactive object of scene A was never created, so it had nothing to destroy.
        Assert.DoesNotContain("destroy a3", Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_awakes_on_first_activation_and_destroy_is_deferred_to_frame_end()
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "awake x", "enable x" }, Recorder.Calls);

        host.Step();
        // Destroy only marks the object here. It still gets the next step's update, which is why
        // "update x" appears twice, and is disabled and destroyed at the end of that step.
        GameObject.Destroy(go);
        Assert.False(r.IsDestroyed);
        host.Step();
        Assert.True(r.IsDestroyed);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "awake x", "enable x", "start x", "update x", "update x", "disable x", "destroy x" }, Recorder.Calls);
    }

    [Fact]
    public void An_object_kept_alive_by_its_scene_builder_is_still_created()
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        host.Loop.Scenes.Register("K", _ =>
        {
            var keep = new GameObject("kept");
            keep.AddComponent<Recorder>();
            GameObject.DontDestroyOnLoad(keep);
            new GameObject("plain").AddComponent<Recorder>();
        });
        SceneManager.LoadSceneAsync("K");
        host.Step();
        // The kept object awakes after the plain one although it was made first, as it no longer
        // stands among the scene's own objects. Updates are filtered out because only the order of
        // creation matters here.
        Assert.Equal(new[] { "awake plain", "enable plain", "awake kept", "enable kept", "start plain", "start kept" },
            Recorder.Calls.Where(c => !c.StartsWith("update")));
        SceneManager.LoadSceneAsync("K");
        host.Step();
        // The second load's copy is created too; the first stays as it was.
        Assert.Equal(2, Recorder.Calls.Count(c => c == "awake kept"));
    }

    [Fact]
    public void Quit_runs_quit_steps_before_destroying()
    {
        Recorder.Calls = new();
        var host = new HeadlessHost();
        new GameObject("q").AddComponent<Recorder>();
        host.Step();
        // Disposed by hand rather than with a using declaration, because the callbacks that
        // Dispose sets off are what is checked.
        host.Dispose();
        Assert.Equal(new[] { "awake q", "enable q", "start q", "update q", "quit q", "disable q", "destroy q" }, Recorder.Calls);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_changes()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var keep = new GameObject("keep");
        // A name that isn't registered gives null instead of an operation, so there is nothing to
        // wait for and the step leaves the current scene alone.
        Assert.Null(SceneManager.LoadSceneAsync("Scenes/Nope"));
        host.Step();
        Assert.False(keep.IsDestroyed);
        Assert.True(log.Contains(LogLevel.Error, "Scene 'Scenes/Nope' couldn't be loaded because it is not in the build list."));
    }

    [Fact]
    public void Failing_scene_builder_keeps_the_previous_scene()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // Throws after making an object, so the test covers a half-built scene: "half" must not be
        // findable afterwards, and "keep" must outlive the failed load.
        host.Loop.Scenes.Register("Bad", s => { _ = new GameObject("half"); throw new FormatException("bad field"); });
        var keep = new GameObject("keep");
        var op = SceneManager.LoadSceneAsync("Bad")!;
        host.Step();
        // A failed load still counts as done, so code that waits on IsDone doesn't hang; Failed
        // tells the two outcomes apart.
        Assert.True(op.IsDone && op.Failed);
        Assert.False(keep.IsDestroyed);
        Assert.Null(SceneManager.Find("half"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Scene 'Bad' failed to build: bad field"));
    }

    [Fact]
    public void Keep_alive_objects_survive_single_loads_and_searches_follow_hierarchy_order()
    {
        using var host = new HeadlessHost();
        host.Loop.Scenes.Register("S", _ =>
        {
            var p = new GameObject("p");
            new GameObject("c1", p.Transform).AddComponent<Marker>().Id = 2;
            new GameObject("c2", p.Transform).AddComponent<Marker>().Id = 3;
            // Added after the children's markers, yet expected first: results follow the
            // hierarchy, parent before children, and not the order of creation.
            p.AddComponent<Marker>().Id = 1;
            var off = new GameObject("off");
            off.AddComponent<Marker>().Id = 4;
            off.SetActive(false);
        });
        var kept = new GameObject("kept");
        kept.AddComponent<Marker>().Id = 9;
        GameObject.DontDestroyOnLoad(kept);
        SceneManager.LoadSceneAsync("S");
        host.Step();

        Assert.False(kept.IsDestroyed);
        // The kept object comes last although it was made before the scene. The inactive marker 4
        // is left out here and takes its place between 3 and 9 when inactive objects are asked
        // for.
        Assert.Equal(new[] { 1, 2, 3, 9 }, SceneManager.FindObjectsOfType<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { 1, 2, 3, 4, 9 }, SceneManager.FindObjectsOfType<IMarker>(includeInactive: true).Select(m => ((Marker)m).Id));
    }

    /// <summary>
    /// Lets the search be tried with an interface, which isn't itself a component type.
    /// </summary>
    interface IMarker;
    sealed class Marker : Component, IMarker { public int Id; }
}

/// <summary>
/// Covers routines and delayed calls: which clock they follow, what stops them and in which frame
/// they resume.
/// </summary>
public class RoutineAndDelayTests
{
    sealed class Host : Component { }

    static IEnumerator Waits(List<string> log, object wait, string name)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_while_real_waits_go_on()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        c.StartRoutine(Waits(log, new WaitForSeconds(0.5f), "scaled"));
        c.StartRoutine(Waits(log, new WaitForSecondsRealtime(0.5f), "real"));
        Delayed.Call(0.5f, () => log.Add("delayed"));
        // One real second passes with scaled time standing still, so only the realtime wait ends.
        // The scaled waits still need their full 0.5 s afterwards, and 0.55 s leaves a little
        // room.
        Time.TimeScale = 0;
        host.RunSeconds(1);
        Assert.Equal(new[] { "real" }, log);
        Time.TimeScale = 1;
        host.RunSeconds(0.55);
        Assert.Equal(new[] { "real", "scaled", "delayed" }, log);
    }

    [Fact]
    public void Cancelled_or_orphaned_delayed_calls_never_fire()
    {
        using var host = new HeadlessHost();
        var fired = new List<string>();
        var owner = new GameObject("owner");
        var a = Delayed.Call(0.1f, () => fired.Add("a"));
        // The third argument ties the call to an owner, whose destruction drops it; "c" has
        // neither an owner nor a cancel and shows that the time did run out.
        Delayed.Call(0.1f, () => fired.Add("b"), owner);
        Delayed.Call(0.1f, () => fired.Add("c"));
        a.Cancel();
        GameObject.Destroy(owner);
        host.RunSeconds(0.2);
        Assert.Equal(new[] { "c" }, fired);
        Assert.False(a.IsActive);
    }

    [Fact]
    public void Routines_stop_with_their_owner_deactivated_or_destroyed_but_not_when_disabled()
    {
        using var host = new HeadlessHost();
        var ticks = new int[3];
        IEnumerator Count(int i) { while (true) { ticks[i]++; yield return null; } }
        var disabled = new GameObject("d").AddComponent<Host>();
        var deactivated = new GameObject("a").AddComponent<Host>();
        var destroyed = new GameObject("x").AddComponent<Host>();
        disabled.StartRoutine(Count(0));
        deactivated.StartRoutine(Count(1));
        destroyed.StartRoutine(Count(2));
        disabled.Enabled = false;
        deactivated.GameObject.SetActive(false);
        Component.Destroy(destroyed);
        host.Step(5);
        // StartRoutine runs a routine up to its first yield at once, which gives one tick before
        // any step. Disabling the component doesn't stop it, so five steps make 6; the deactivated
        // one stays at 1.
        Assert.Equal(6, ticks[0]);
        Assert.Equal(1, ticks[1]);
        Assert.Equal(2, ticks[2]); // destroy is deferred to the end of the first frame
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame_after_the_updates()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("h").AddComponent<Host>();
        var frames = new List<long>();
        IEnumerator R()
        {
            frames.Add(Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            frames.Add(Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
        }
        host.Step();
        c.StartRoutine(R());
        host.Step(3);
        // The first entry is written by StartRoutine, after frame 1. The wait then ends within
        // frame 2; asked for again at that frame's end, it lasts until the end of frame 3, and the
        // null yield resumes in frame 4.
        Assert.Equal(new long[] { 1, 2, 3, 4 }, frames);
    }
}
