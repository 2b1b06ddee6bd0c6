/*
 * Checks the rules of play on the board: when pieces are freed, when a turning ring or a pulled
 * bar is stopped, and what bombs, covering sheets, themes and drag locks do. Most tests write a
 * tiny level as JSON, start it with LevelReplay, press and move the pointer through the host's
 * input, step frames, then read the pieces by name. Where the solver's BoardModel must agree, the
 * same move is also applied to the model, and a piece index taken from the model serves for the
 * HeadlessBoard too. The last tests need less: a bare host with one draggable object, or a plain
 * function call.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Board;

public class BoardRulesTests
{
    /// <summary>A piece that is free only once <see cref="HeldBy"/> has solved.</summary>
    sealed class Dependent : Component, IGameplayObject
    {
        public Dependent? HeldBy;
        public bool IsSolved { get; private set; }
        /// <summary>
        /// Solves at once when nothing holds it, otherwise on the first call after its holder has
        /// solved, and never goes back. The order in which a sweep calls this is therefore what
        /// decides how many passes it needs.
        /// </summary>
        public void UpdateStatus() { if (HeldBy == null || HeldBy.IsSolved) IsSolved = true; }
        /// <summary>
        /// This and the members below do nothing, apart from GetPosition, so the solved state can
        /// change only through UpdateStatus.
        /// </summary>
        public void EnableRemoveMode(Action<IGameplayObject> onFinishedRemove) { }
        public void DisableRemoveMode() { }
        public Vector3 GetPosition() => Transform.Position;
        public void RegisterOnSolved(Action<IGameplayObject> action) { }
        public void SetBlockedByLayer(LayerArea layerArea, bool isBlocked) { }
    }

    [Fact]
    public void A_sweep_frees_what_a_later_piece_of_the_same_sweep_lets_go_and_does_nothing_after_the_win()
    {
        // The level brings no pieces of its own, so the win depends on the three added below.
        using var r = LevelReplay.FromJson("""{ "pieces": [], "solution": [] }""");
        // Each piece waits for the one after it in the list: one pass would free only the last.
        var pieces = Enumerable.Range(0, 3).Select(i => new GameObject($"p{i}").AddComponent<Dependent>()).ToList();
        pieces[0].HeldBy = pieces[1];
        pieces[1].HeldBy = pieces[2];
        foreach (var p in pieces) r.Manager.gameplayObjects.Add(p);

        var levelBefore = UserData.Instance.level;
        // One call has to repeat its pass until nothing more comes free: p2 solves in the first
        // pass, p1 in the second and p0 in the third. The level is then marked complete within the
        // same call.
        r.Manager.UpdateListUpdateRingRelativeBlock();
        Assert.All(pieces, p => Assert.True(p.IsSolved));
        Assert.True(r.Manager.isLevelCompleted);
        r.Manager.UpdateListUpdateRingRelativeBlock(); // during the wait: nothing more
        r.Host.RunSeconds(1.5);
        r.Manager.UpdateListUpdateRingRelativeBlock(); // after the win: nothing more
        r.Host.RunSeconds(1.5);
        // Three sweeps and three seconds later the level has gone up by exactly one; a win counted
        // again would show as two or more.
        Assert.Equal(levelBefore + 1, UserData.Instance.level);
    }

    [Fact]
    public void A_new_contact_stops_the_turn_once_and_reversing_turns_back()
    {
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
                      { "hinge": "Pin", "at": [1.35, 0] } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """);
        var ring = r.Piece("Ring");
        // Holds the names of the sounds played, so counting one name tells how often the ring was
        // stopped.
        var audio = AudioManager.Instance!;
        // The pin sits in the gap: turning either way brings a gap edge onto it.
        r.DragRing("Ring", 90, 150, release: false);
        // The pointer went through 60°, but the ring got only 10° to 40° before a gap edge met the
        // pin. The pointer is kept down, so the moves below belong to the same drag.
        var stopped = LevelReplay.Angle(ring);
        Assert.InRange(stopped, 10f, 40f);
        // The drag went on after the stop, so a count of one shows that the sound is not repeated
        // on the frames that follow.
        Assert.Equal(1, audio.Played.Count(n => n == "rotate_blocked"));

        // Pushing on the same way does nothing...
        var cam = Camera.Main!;
        // The screen point over the ring's band at an angle in degrees. The ring is centred on the
        // origin, so 1.35 units out along that angle is the same distance as the pin.
        Vector2 At(float deg) => cam.WorldToScreen(new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * 1.35f);
        // Moves two degrees a frame, as a hand would, rather than in one jump of 50°.
        for (var a = 150f; a <= 200f; a += 2) { r.Host.Input.PointerMove(At(a)); r.Host.Step(); }
        r.Host.Step(20);
        Assert.Equal(stopped, LevelReplay.Angle(ring), 1f);
        // ...and the other way turns it back.
        for (var a = 200f; a >= 180f; a -= 2) { r.Host.Input.PointerMove(At(a)); r.Host.Step(); }
        r.Host.Step(20);
        // The signed turn from the stop, wrapped into -180 to 180 so that passing zero does not
        // matter. With a stop at 20° and the ring now at 355°: 335 + 540 = 875, the remainder by
        // 360 is 155, less 180 gives -25.
        var back = (LevelReplay.Angle(ring) - stopped + 540f) % 360f - 180f;
        Assert.True(back < -5f, $"ring at {LevelReplay.Angle(ring)} after turning back from {stopped}");
        r.Host.Input.PointerUp();
        r.Host.Step();
    }

    [Fact]
    public void A_new_press_starts_without_the_last_stop_so_the_ring_turns_on_once_its_blocker_has_gone()
    {
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
                      { "hinge": "Pin", "at": [1.35, 0] },
                      { "hinge": "PinsPin", "at": [1.9, 0] },
                      { "hinge": "Hold", "at": [-1.35, 0] } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """);
        // The pin in the gap is held by a pin of its own, so it stays when the ring stops just short of it.
        var ring = r.Piece("Ring");
        var audio = AudioManager.Instance!;
        // Released this time, so the next drag is a new press with the ring resting against the
        // pin.
        r.DragRing("Ring", 90, 150);
        var stopped = LevelReplay.Angle(ring);
        Assert.InRange(stopped, 10f, 40f);

        // Pressed again the same way while the pin is there: it stops at once, and says so.
        r.DragRing("Ring", 150, 170);
        Assert.True(MathF.Abs(stopped - LevelReplay.Angle(ring)) <= 1f, $"ring at {LevelReplay.Angle(ring)} after pressing on from {stopped}");
        // One stop from the first drag and one from the second. The new press has forgotten the
        // earlier stop, so it meets the pin afresh and is stopped again.
        Assert.Equal(2, audio.Played.Count(n => n == "rotate_blocked"));

        // The pin gone, the same drag turns it.
        r.Piece("Pin").SetActive(false);
        r.DragRing("Ring", 150, 180);
        var turned = (LevelReplay.Angle(ring) - stopped + 540f) % 360f - 180f;
        // Asks for 20° of the 30° dragged, which leaves room for the start of the drag. A ring
        // still remembering its stop would not turn at all.
        Assert.True(turned > 20f, $"ring at {LevelReplay.Angle(ring)} after a drag of 30° from {stopped}");
    }

    [Fact]
    public void A_ring_held_by_its_relative_shakes_and_returns_to_the_exact_angle()
    {
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 33,
                        "relatives": [ { "name": "Knob", "angle": 147 } ] },
                      { "hinge": "Pin", "at": [-1.35, 0.35] } ],
          "solution": [ { "drag": "Ring", "from": 300, "to": 320 } ] }
        """);
        var ring = r.Piece("Ring");
        var rc = ring.GetComponent<RingObject>()!;
        // Presses the bottom of the band, away from the pin, and holds without moving: the press
        // alone must start the shake.
        r.Host.Input.PointerDown(Camera.Main!.WorldToScreen(new Vector2(0, -1.35f)));
        r.Host.Step();
        // A held ring goes into its own state, block dragging, and must not count as being dragged
        // as well.
        Assert.True(rc.IsBlockDragging);
        Assert.False(rc.IsDragging);
        r.Host.Step(10);
        // Ten frames in, the ring is in mid-swing and away from its resting angle.
        Assert.NotEqual(33f, ring.Transform.LocalRotation);
        r.Host.Input.PointerUp();
        r.Host.RunSeconds(2.5);
        Assert.False(rc.IsBlockDragging);
        // Compared without a tolerance. A shake that came back only nearly to 33° would move the
        // ring a little with each press and in time change what it touches.
        Assert.Equal(33f, ring.Transform.LocalRotation);
    }

    /// <summary>
    /// Bomb angles count from the ring's own angle. Turning A by -70° takes B1 from 180 - 120 = 60°
    /// to -10°, facing B on the right, while B2 goes from -60° to -130°, away from B.
    /// </summary>
    const string Bombs = """
    { "pieces": [
        { "ring": "A", "shape": "RingM", "color": "Blue", "at": [-1.2, 0], "angle": 180,
          "bombs": [ { "name": "B1", "angle": -120, "expect": ["B"] }, { "name": "B2", "angle": -240 } ] },
        { "ring": "B", "shape": "RingM", "color": "Red", "at": [1.6, 0], "angle": 0 } ],
      "solution": [ { "drag": "A", "from": 270, "to": 200 } ] }
    """;

    [Fact]
    public void A_ring_with_two_bombs_leaves_only_after_the_second_explodes()
    {
        using var r = LevelReplay.FromJson(Bombs);
        var a = r.Piece("A").GetComponent<RingObject>()!;
        var b = r.Piece("B").GetComponent<RingObject>()!;
        r.DragRing("A", 270, 200);
        r.Host.RunSeconds(1.5);
        // B1 has gone off and taken B with it; the wait gives the explosion time to finish.
        Assert.True(b.IsSolved);
        Assert.False(a.IsSolved);
        // Asking the ring directly is refused too. B has gone, so only the unexploded B2 is left
        // to hold A.
        Assert.False(a.TrySolve(Vector3.Zero));

        // The sweep still counts the exploded bomb: the ring stays until the second bomb goes off.
        r.Manager.UpdateListUpdateRingRelativeBlock();
        Assert.False(a.IsSolved);
        // Confirms that B2 is still live, so the ring's staying is down to the bomb and not to a
        // sweep that did nothing.
        var second = r.Piece("B2").GetComponent<BombRelative>()!;
        Assert.False(second.IsSolved);
    }

    [Fact]
    public void A_bomb_never_goes_off_on_its_own_ring_or_on_a_hinge()
    {
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "A", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 180,
                        "bombs": [ { "name": "Bomb", "angle": 90 } ] },
                      { "hinge": "Pin", "at": [0, -1.35] } ],
          "solution": [ { "drag": "A", "from": 0, "to": -90 } ] }
        """);
        var bomb = r.Piece("Bomb").GetComponent<BombRelative>()!;
        // Five frames give the bomb the chance to react to what it overlaps from the start.
        r.Host.Step(5);
        Assert.False(bomb.IsSolved); // it overlaps its own ring's band from the start
        r.DragRing("A", 0, -95);
        r.Host.RunSeconds(1);
        Assert.False(bomb.IsSolved); // turned onto the pin, which never sets it off
    }

    [Fact]
    public void Stacked_layer_areas_cover_in_order_and_uncover_when_both_are_gone()
    {
        // Area A spans x from -1 to 1 and area B from -0.6 to 3.8, so Under, at the origin, lies
        // beneath both. Spare lies outside both and only gives the level a move for its solution.
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "hinge": "Under", "at": [0, 0] },
                      { "ring": "Spare", "shape": "RingS", "color": "Blue", "at": [0, 6] } ],
          "layerAreas": [
            { "area": "A", "at": [0, 0], "size": [2, 2], "blockedLayer": 9,
              "pieces": [ { "hinge": "OnA", "at": [0.6, 0.6] } ] },
            { "area": "B", "at": [1.6, 0], "size": [4.4, 1.6], "blockedLayer": 10,
              "pieces": [ { "hinge": "OnB", "at": [3.3, 0] } ] } ],
          "solution": [ { "drag": "Spare", "from": 0, "to": 90 } ] }
        """);
        var under = r.Piece("Under");
        Assert.Equal(9, under.Layer); // the first area to cover it wins while both do
        var a = r.Piece("A").GetComponent<LayerArea>()!;
        var b = r.Piece("B").GetComponent<LayerArea>()!;

        a.Solve();
        r.Host.RunSeconds(1.2);
        // With A gone the piece does not come free: it passes to the blocked layer of the area
        // still over it.
        Assert.Equal(10, under.Layer);
        b.Solve();
        r.Host.RunSeconds(1.2);
        Assert.Equal(LevelBuilder.PiecesLayer, under.Layer);
        var zone = under.GetComponent<FixedObject>()!.overlap2DHandler;
        // The piece's overlap check has to follow its layer. A mask with just the pieces layer's
        // bit set means it now looks at uncovered pieces; a mask left from a blocked layer would
        // miss them.
        Assert.Equal(1 << LevelBuilder.PiecesLayer, zone.contactFilter.LayerMask);
    }

    [Fact]
    public void A_theme_change_redresses_pieces_and_sheets()
    {
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0] } ],
          "layerAreas": [ { "area": "Sheet", "at": [0, 3], "size": [2, 1], "pieces": [ { "hinge": "Pin", "at": [0, 3] } ] } ],
          "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
        """);
        // The renderers are kept across the change, so the same components must be given new
        // sprites.
        var ring = r.Piece("Ring").GetComponent<SpriteRenderer>()!;
        var sheet = r.Piece("Sheet").GetComponent<SpriteRenderer>()!;
        var (ringBefore, sheetBefore) = (ring.Sprite, sheet.Sprite);
        // Picks a theme that is not the current one, since changing to the same theme could leave
        // the sprites as they were.
        var other = ThemeManager.Instance!.CurrentTheme!.Id == "Dark" ? "White" : "Dark";
        Assert.True(ThemeManager.Instance.ChangeTheme(other));
        Assert.NotSame(ringBefore, ring.Sprite);
        Assert.NotSame(sheetBefore, sheet.Sprite);
    }

    [Fact]
    public void A_pull_that_meets_a_new_piece_glides_back_to_exactly_its_start()
    {
        // The bar's foot crosses a ring, so it is not free at once; a pin waits just ahead of its head.
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "bar": "Bar", "color": "Green", "at": [0, 0], "angle": 0 },
                      { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, -2.3], "angle": 270 },
                      { "hinge": "Stop", "at": [0, 2.0] } ],
          "solution": [ { "pull": "Bar" } ] }
        """);
        var bar = r.Piece("Bar");
        var pull = bar.GetComponent<PullObject>()!;
        var start = bar.Transform.Position;
        // A press and release one frame apart: the pull runs on by itself once started, so the
        // pointer need not stay down.
        r.Host.Input.PointerDown(Camera.Main!.WorldToScreen(Vector2.Zero));
        r.Host.Step();
        r.Host.Input.PointerUp();
        // The furthest point on the way is recorded because the end position alone cannot tell a
        // bar that went out and came back from one that never moved.
        var furthest = 0f;
        for (var i = 0; i < 60; i++)
        {
            r.Host.Step();
            furthest = MathF.Max(furthest, bar.Transform.Position.Y);
        }
        // At least 0.1 shows that the bar set off, and at most 1 that the pin stopped it.
        Assert.InRange(furthest, 0.1f, 1f);
        Assert.False(pull.IsSolved);
        // Exact, with no tolerance, so repeated failed pulls cannot make the bar creep. Its
        // collider must be on again too.
        Assert.Equal(start, bar.Transform.Position);
        Assert.True(pull.activeCollider!.Enabled);
    }

    [Fact]
    public void A_pull_that_still_crosses_a_rings_near_side_stops_at_its_far_side_on_the_board_and_the_model()
    {
        // The bar's foot lies across the ring's lower band; its head is a step short of the upper band.
        using var r = LevelReplay.FromJson("""
        { "pieces": [ { "ring": "Ring", "shape": "RingS", "color": "Blue", "at": [0, 0], "angle": 0 },
                      { "bar": "Bar", "color": "Green", "at": [0, -0.7], "angle": 0 } ],
          "solution": [ { "pull": "Bar" } ] }
        """);
        var bar = r.Piece("Bar");
        var start = bar.Transform.Position;
        // Pressed low on the bar, 0.8 below its centre.
        r.Host.Input.PointerDown(Camera.Main!.WorldToScreen(new Vector2(0, -1.5f)));
        r.Host.Step();
        r.Host.Input.PointerUp();
        for (var i = 0; i < 60; i++) r.Host.Step();
        Assert.False(bar.GetComponent<PullObject>()!.IsSolved);
        Assert.Equal(start, bar.Transform.Position);

        // The same pull on the model, from the level's starting state. In a BoardMove, true means
        // a pull and the last number, the degrees of a turn, is then zero.
        var model = new BoardModel(r.Level);
        var outcome = model.Apply(model.Start(), new BoardMove(model.IndexOf("Bar"), true, 0));
        // Blocked and still alive are both checked: the model has to report the stop and also keep
        // the bar in the state it returns.
        Assert.True(outcome.Blocked);
        Assert.True(outcome.State.IsAlive(model.IndexOf("Bar")));
    }

    [Fact]
    public void A_bar_whose_last_contact_ends_at_the_boards_edge_leaves_and_does_not_glide_back()
    {
        // Pulled sideways out of the ring's hole, the bar's body passes the edge of what is left on the board
        // within one step of its way, while the step last looked at still touched the band.
        var (level, _) = LevelParser.Parse("""
        { "pieces": [ { "ring": "Ring", "shape": "RingMW", "color": "Yellow", "at": [0, 0], "angle": 169 },
                      { "hinge": "Pin", "at": [0.68, -1.17] },
                      { "bar": "Bar", "color": "Teal", "at": [-0.46, 0], "angle": 0, "lock": "VectorLeft" } ],
          "solution": [ { "pull": "Bar" } ] }
        """, "fixture");
        var model = new BoardModel(level!);
        var index = model.IndexOf("Bar");
        // The model is asked first and the board after it, with the same index, so a failure shows
        // which of the two keeps the bar.
        Assert.False(model.Apply(model.Start(), new BoardMove(index, true, 0)).State.IsAlive(index));
        using var board = new HeadlessBoard(level!, model);
        board.Pull(index);
        Assert.False(board.Read().IsAlive(index));
    }

    [Fact]
    public void A_held_ring_that_shakes_frees_nothing_its_swing_lets_go_of()
    {
        // Ring4's knob holds it against Ring3, whose band it touches only at the angle it rests at: the shake swings
        // it a degree, and a sweep at that moment let both rings leave.
        var (level, _) = LevelParser.Parse("""
        {"pieces": [{"ring": "Ring1", "shape": "RingXL", "color": "Navy", "at": [0, 0], "angle": 75}, {"ring": "Ring2", "shape": "RingMW", "color": "Orange", "at": [0, -3.99], "angle": 50, "relatives": [{"name": "Knob9", "angle": 100, "color": "Orange"}]}, {"ring": "Ring4", "shape": "RingM", "color": "Blue", "at": [-5.77, -3.89], "angle": 295, "relatives": [{"name": "Knob10", "angle": 9.007, "color": "Blue"}]}, {"bar": "Bar5", "color": "Pink", "at": [-1.56, 0], "angle": -90}, {"hinge": "Pin6", "color": "Default", "at": [-0.51, 0]}, {"bar": "Bar7", "color": "Green", "at": [0, 1.56], "angle": 180}, {"hinge": "Pin8", "color": "Default", "at": [0, 0.51]}], "layerAreas": [{"area": "Sheet", "at": [0, -1.44], "size": [5.4, 8.29], "blockedLayer": 9, "pieces": [{"ring": "Ring3", "shape": "RingL", "color": "Navy", "at": [-2.8, -5.61], "angle": 210}]}], "solution": [{"drag": "Ring3", "from": 30, "to": 325}, {"drag": "Ring2", "from": 230, "to": 200}, {"drag": "Ring1", "from": 255, "to": 81}, {"pull": "Bar7"}, {"drag": "Ring1", "from": 82, "to": 372}, {"pull": "Bar5"}]}
        """, "fixture");
        var model = new BoardModel(level!);
        using var board = new HeadlessBoard(level!, model);
        int Ring(string n) => model.IndexOf(n);
        // These turns bring Ring4 to the angle where its knob holds it: 295 + 48 = 343. Reaching
        // exactly that shows that nothing stopped it on the way.
        board.Turn(Ring("Ring3"), 141);
        board.Turn(Ring("Ring4"), 48);
        var held = board.Read();
        Assert.Equal(343, held.Angles[Ring("Ring4")]);
        // Without this check the test could pass on a ring that was not held and so never shook.
        Assert.True(model.IsHeld(held, Ring("Ring4")));
        board.Turn(Ring("Ring4"), 25);
        // The whole state is compared, not just Ring4's angle, so a neighbour that left during the
        // shake fails the test as well.
        Assert.Equal(held, board.Read());
        Assert.Equal(held, model.Apply(held, new BoardMove(Ring("Ring4"), false, 25)).State);
    }

    /// <summary>
    /// Each set bit is a touched place along the band. From 0110 to 0111 the added bit lies next to
    /// one touched before, so the contact has only grown. From 00000011 to 11000011 the upper pair
    /// has nothing touched before in it or beside it, so it is new. With nothing touched before,
    /// any contact is new; with nothing touched now, none is.
    /// </summary>
    [Theory]
    [InlineData(0b0110UL, 0b0111UL, false)]      // the same stretch, grown
    [InlineData(0b0110UL, 0b0010UL, false)]      // the same stretch, shrunk
    [InlineData(0b0011UL, 0b11000011UL, true)]   // a second stretch far along the band
    [InlineData(0UL, 0b1UL, true)]
    [InlineData(0b1UL, 0UL, false)]
    public void A_new_stretch_of_band_is_one_with_nothing_touched_before_in_or_beside_it(ulong before, ulong now, bool expected)
    {
        Assert.Equal(expected, BandContact.NewStretch(before, now));
    }

    /// <summary>
    /// Custom with no side locked only limits the range: (3, 0) is cut to length 1, and (0.3, 0.4),
    /// of length 0.5, is kept. The other two keep the part of the target along one line of the
    /// piece. Up on a piece turned by 90° lies along x, so (0.5, 0.5) becomes (0.5, 0). Left also
    /// lies along x, and the positive x is kept, so the lock holds to the line and not to one
    /// direction on it.
    /// </summary>
    public static TheoryData<LockDirectionType, float, Vector2, Vector2> Locks => new()
    {
        // lock, piece angle, target, expected destination (origin at 0,0; range 1)
        { LockDirectionType.Custom, 0, new Vector2(3, 0), new Vector2(1, 0) },
        { LockDirectionType.Custom, 0, new Vector2(0.3f, 0.4f), new Vector2(0.3f, 0.4f) },
        { LockDirectionType.VectorUp, 90, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0) },
        { LockDirectionType.VectorLeft, 0, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Range_limit_and_direction_locks(LockDirectionType lockType, float angle, Vector2 target, Vector2 expected)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("piece");
        go.Transform.Rotation = angle;
        var d = go.AddComponent<DraggableObjectWithLimitRange>();
        d.lockDirectionType = lockType;
        host.Step();
        // The range limit comes first and the lock is applied to its result, measured from the
        // origin of the drag.
        var dest = d.ApplyLock(d.GetDestinationPos(target), Vector2.Zero);
        // Three decimals, as turning a direction by 90° in floats does not give exact zeros.
        Assert.Equal(expected.X, dest.X, 3);
        Assert.Equal(expected.Y, dest.Y, 3);
    }

    /// <summary>
    /// A locked side refuses movement to that side of the origin: -2 with the left locked gives 0,
    /// as does 0.5 with the right locked. With neither locked, -0.5 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, false, -2f, 0f)]
    [InlineData(true, true, 0.5f, 0f)]
    [InlineData(false, true, 0.5f, 0f)]
    [InlineData(false, false, -0.5f, -0.5f)]
    public void Custom_side_locks_pin_the_target_to_the_origin(bool lockLeft, bool lockRight, float targetX, float expectedX)
    {
        using var host = new HeadlessHost();
        var d = new GameObject("piece").AddComponent<DraggableObjectWithLimitRange>();
        d.lockLeft = lockLeft;
        d.lockRight = lockRight;
        // Well beyond the targets used, and ApplyLock is called without GetDestinationPos, so only
        // the side locks can change the result.
        d.limitRange = 10;
        host.Step();
        Assert.Equal(expectedX, d.ApplyLock(new Vector2(targetX, 0), Vector2.Zero).X, 3);
    }
}
