/*
 * Checks which objects receive pointer presses, drags and releases. Tests convert world points to
 * screen points with the camera from MainCamera and feed them to the host's Drag, where the first
 * point is the press, later points are drags and the last one is also the release. Recorders show
 * what reached the world after sorting, event layers and blockers had their say.
 */
using System.Numerics;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Physics;

public class PointerTests
{
    sealed class Blocker : IPointerBlocker
    {
        public bool Blocking = true;
        /// <summary>
        /// Ignores the point, so while Blocking is set the whole screen counts as covered.
        /// </summary>
        public bool IsOverControl(Vector2 screen) => Blocking;
    }

    sealed class Sortable : Component, IRenderSortable
    {
        /// <summary>
        /// Fixed at 0, which leaves SortingOrder to decide between the boxes.
        /// </summary>
        public int SortingLayer => 0;
        public int SortingOrder { get; set; }
    }

    static Camera MainCamera()
    {
        var cam = new GameObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        return cam;
    }

    [Fact]
    public void Press_drag_and_release_reach_the_collider_object_and_its_body_object()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera();
        var ring = new GameObject("ring");
        Kit.Body(ring, RigidbodyType2D.Kinematic);
        var ringRec = ring.AddComponent<Recorder>();
        var part = Kit.Box("part", new Vector2(1, 0), Vector2.One, parent: ring.Transform);
        var partRec = part.AddComponent<Recorder>();
        var idle = new GameObject("no collider").AddComponent<Recorder>();
        var on = cam.WorldToScreen(new Vector2(1, 0));
        var off = cam.WorldToScreen(new Vector2(4, 4));

        // The press starts on the part, leaves it and comes back. Drags keep going to the pressed
        // collider while the pointer is elsewhere, and the click depends on where the release
        // happens.
        host.Drag(on, off, on);
        Assert.Equal(["down part", "drag part", "drag part", "up part", "click part"], ringRec.Events);
        Assert.Equal(ringRec.Events, partRec.Events);

        ringRec.Events.Clear();
        // Released away from the part, so there is an up but no click.
        host.Drag(on, off);
        Assert.Equal(["down part", "drag part", "up part"], ringRec.Events);
        Assert.Empty(idle.Events);

        ringRec.Events.Clear();
        // A press on empty space captures nothing, and sliding onto the part afterwards does not
        // start a press there.
        host.Drag(off, on);
        Assert.Empty(ringRec.Events);
    }

    [Fact]
    public void Press_goes_to_the_topmost_collider_on_the_cameras_event_layers()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera();
        var low = Kit.Box("low", Vector2.Zero, Vector2.One);
        low.AddComponent<Sortable>().SortingOrder = 1;
        var lowRec = low.AddComponent<Recorder>();
        var high = Kit.Box("high", new Vector2(0.3f, 0), Vector2.One, layer: 9);
        high.AddComponent<Sortable>().SortingOrder = 2;
        var highRec = high.AddComponent<Recorder>();
        // The point x 0.1 lies in both boxes, as low spans -0.5 to 0.5 and high spans -0.2 to 0.8.
        var at = cam.WorldToScreen(new Vector2(0.1f, 0));

        host.Drag(at);
        Assert.Equal(["down high", "up high", "click high"], highRec.Events);
        Assert.Empty(lowRec.Events);

        // Clears bit 9, so the camera skips high and the same press falls through to low.
        cam.EventMask = ~(1 << 9);
        host.Drag(at);
        Assert.Equal(["down low", "up low", "click low"], lowRec.Events);
    }

    [Fact]
    public void A_registered_pointer_blocker_keeps_presses_from_the_world()
    {
        using var host = new HeadlessHost();
        var cam = MainCamera();
        var rec = Kit.Box("piece", Vector2.Zero, Vector2.One).AddComponent<Recorder>();
        var blocker = new Blocker();
        host.Loop.PointerBlockers.Add(blocker);
        var at = cam.WorldToScreen(Vector2.Zero);

        host.Drag(at, at);
        Assert.Empty(rec.Events);
        Assert.True(PointerQuery.IsOverControl(at));

        blocker.Blocking = false;
        // The second point equals the first, yet a drag line is expected: drags do not depend on
        // the pointer having moved.
        host.Drag(at, at);
        Assert.Equal(["down piece", "drag piece", "up piece", "click piece"], rec.Events);
    }
}
