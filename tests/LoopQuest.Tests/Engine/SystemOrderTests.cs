/*
 * Checks how the game loop orders its systems from the types they ask to run after or before.
 * Small systems append their names to a shared list on update, so one step shows the order in use.
 * The last test puts the engine's own systems through GameLoop.RunOrder and compares type names
 * instead.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;

namespace LoopQuest.Tests.Engine;

public class SystemOrderTests
{
    /// <summary>
    /// Ordering rules name types, so objects of this class can't be told apart by a rule; A and B
    /// are separate classes so that rules can point at them.
    /// </summary>
    sealed class Named(string name, List<string> seen, Type[]? after = null, Type[]? before = null) : EngineSystem
    {
        public override IReadOnlyList<Type> RunsAfter => after ?? [];
        public override IReadOnlyList<Type> RunsBefore => before ?? [];
        public override void OnUpdate() => seen.Add(name);
        public override string ToString() => name;
    }

    sealed class A(List<string> seen, Type[]? after = null) : EngineSystem
    {
        public override IReadOnlyList<Type> RunsAfter => after ?? [];
        public override void OnUpdate() => seen.Add("A");
    }

    sealed class B(List<string> seen, Type[]? after = null, Type[]? before = null) : EngineSystem
    {
        public override IReadOnlyList<Type> RunsAfter => after ?? [];
        public override IReadOnlyList<Type> RunsBefore => before ?? [];
        public override void OnUpdate() => seen.Add("B");
    }

    [Fact]
    public void A_system_runs_after_the_ones_it_names_whatever_the_order_they_came_in()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Loop.AddSystem(new A(seen, after: [typeof(B)]));
        host.Loop.AddSystem(new Named("free", seen));
        host.Loop.AddSystem(new B(seen));
        // A is held back until B has run. Of the two that are free, "free" was added first and so
        // goes first.
        host.Step();
        // B first because A waits for it; the free one keeps its place among what is free to go.
        Assert.Equal(["free", "B", "A"], seen);
    }

    [Fact]
    public void A_system_named_by_none_can_ask_to_run_before_one_and_a_circle_is_refused()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Loop.AddSystem(new A(seen));
        host.Loop.AddSystem(new B(seen, before: [typeof(A)]));
        host.Step();
        Assert.Equal(["B", "A"], seen);

        // B already runs before A, so C after A and before B would close the loop B, A, C, B. The
        // refused system must leave the loop as it was, which the next step confirms.
        var circle = Assert.Throws<InvalidOperationException>(() => host.Loop.AddSystem(new Named("C", seen, after: [typeof(A)], before: [typeof(B)])));
        Assert.Contains("circle", circle.Message, StringComparison.Ordinal);
        seen.Clear();
        host.Step();
        Assert.Equal(["B", "A"], seen);
    }

    [Fact]
    public void The_engines_own_systems_keep_their_order_whatever_made_them_first()
    {
        using var host = new HeadlessHost();
        var loop = host.Loop;
        // Made in an order unlike the one they run in.
        _ = Prefs.GetInt("order-test", 0);
        UISystem.Ensure(loop);
        RenderSystem.For(loop);
        _ = PhysicsWorld.For(loop);
        GestureEmulation.Install(loop);
        TweenSystem.For(loop);
        var order = GameLoop.RunOrder(Systems(loop)).Select(s => s.GetType().Name).ToList();
        Assert.Equal("GestureEmulation", order[0]);
        Assert.Equal("PreferenceSystem", order[^1]);
        // Only these pairs are fixed between the first and last system; tweens and rendering, for
        // one, may come in either order.
        Assert.True(order.IndexOf("TweenSystem") < order.IndexOf("PhysicsWorld"));
        Assert.True(order.IndexOf("PhysicsWorld") < order.IndexOf("UISystem"));
        Assert.True(order.IndexOf("RenderSystem") < order.IndexOf("UISystem"));
    }

    /// <summary>
    /// OfType drops null entries, so RunOrder is given only systems that exist.
    /// </summary>
    static List<EngineSystem> Systems(GameLoop loop) =>
        [.. new EngineSystem?[] { loop.GetSystem<GestureEmulation>(), loop.GetSystem<TweenSystem>(), loop.GetSystem<PhysicsWorld>(),
            loop.GetSystem<RenderSystem>(), loop.GetSystem<UISystem>(), loop.GetSystem<PreferenceSystem>() }.OfType<EngineSystem>()];
}
