/*
 * Exercises the in-game bar on a headless level scene: the hard-mode countdown and what pauses or
 * ends it, piece removal paid by bombs or advertisements, reset and skip, the zoom panel and the
 * overlays. Each test sets mode, level and times through IngameKit, calls ShowBar, moves simulated
 * time with the host, and reads the clock text, the UI stack or the player record. ShowBar runs
 * one step and a countdown spends its first second at once, so a 200-second clock already reads
 * 03:19 when a test first sees it. Every expected time below counts from there.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

public class IngameBarTests
{
    /// <summary>
    /// The start time is chosen in order: level 1 gets 900 s whatever else is set, then a rescue
    /// time, then the remote time, then the bar's 200 s. With level 5, rescue 90 and remote 120,
    /// the rescue wins and the clock starts at 01:30.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, "15:00", "14:59")]     // level 1 always gets its tutorial time
    [InlineData(1, 90, 120, "15:00", "14:59")]  // also after a rescue
    [InlineData(5, 0, 0, "03:20", "03:19")]     // no remote time: the bar's own 200 s
    [InlineData(5, 0, 120, "02:00", "01:59")]
    [InlineData(5, 90, 120, "01:30", "01:29")]  // a rescue beats the remote time
    public void The_countdown_starts_from_the_level_rescue_or_remote_time(int hardLevel, int rescue, int remote, string full, string first)
    {
        using var kit = new IngameKit(hardLevel: hardLevel, remoteTime: remote);
        // A rescue of 0 passes no data at all, as on an ordinary first show.
        var bar = kit.ShowBar(rescue > 0 ? new UIIngame.Data { TimeRescueHardMode = rescue } : null);

        Assert.Equal(first, kit.Time);
        // Adding the spent second back gives the full time: TimeLeft 199 becomes 200, and 200 / 60
        // = 3 with remainder 20 reads "03:20".
        Assert.Equal(full, $"{(bar.TimeLeft + 1) / 60:00}:{(bar.TimeLeft + 1) % 60:00}"); // the first second went at once
        Assert.True(bar.pnlTime!.ActiveSelf);
        Assert.True(bar.btnHowToPlayHardMode!.GameObject.ActiveSelf);
        Assert.Equal($"Level {hardLevel}", bar.txtLevel!.Value);
        Assert.True(kit.Logged($"level_hard_start:level={hardLevel}"));
    }

    [Fact]
    public void Normal_mode_shows_the_level_without_a_clock_and_keeps_stored_rescue_data()
    {
        using var kit = new IngameKit(mode: 0);
        kit.Data.level = 12;
        // Normal mode has no use for the rescue time but still stores it, which the last check
        // relies on.
        var bar = kit.ShowBar(new UIIngame.Data { TimeRescueHardMode = 45 });

        Assert.Equal("Level 12", bar.txtLevel!.Value);
        Assert.False(bar.pnlTime!.ActiveSelf);
        Assert.False(bar.btnHowToPlayHardMode!.GameObject.ActiveSelf);
        Assert.False(bar.pnlHowToPlayHardMode!.ActiveSelf);
        // A null handle means that no countdown is running.
        Assert.Null(bar.countDownTimeHandle);
        Assert.True(kit.Logged("level_start:level=12"));

        // Data of another kind leaves the stored rescue time alone.
        kit.ShowBar("not data");
        Assert.Equal(45, bar.data.TimeRescueHardMode);
    }

    [Fact]
    public void Zero_opens_the_time_out_screen_exactly_when_the_time_is_spent()
    {
        using var kit = new IngameKit(rescueTime: 40);
        var bar = kit.ShowBar();
        // Starts the countdown afresh from 3: it shows 2 at once, 1 after one second and 0 after
        // two. The third second still has to run out, so at 2.9 s the bar is current with 00:00,
        // and at 3.1 s the time-out screen is.
        bar.ActiveCountDownTime(3);
        Assert.Equal("00:02", kit.Time);

        kit.Host.RunSeconds(2.9);
        Assert.Same(bar, kit.Current);
        Assert.Equal("00:00", kit.Time);
        kit.Host.RunSeconds(0.2);
        Assert.Same(kit.TimeOut, kit.Current);
        // The 40 is the level's own RescueTime, set through the kit.
        Assert.Equal("+40", kit.TimeOut.txtRescueTime!.Value);
    }

    [Fact]
    public void Without_a_level_controller_zero_just_ends_the_countdown()
    {
        // Without a board there is no level controller to open the time-out screen, so the bar
        // stays current and just clears its handle.
        using var kit = new IngameKit(board: false);
        var bar = kit.ShowBar();
        bar.ActiveCountDownTime(1);
        kit.Host.RunSeconds(1.5);
        Assert.Same(bar, kit.Current);
        Assert.Null(bar.countDownTimeHandle);
    }

    /// <summary>A lesson of the kind hard level 1 carries: it holds the clock until the player has finished it.</summary>
    sealed class Lesson : Component, ICountdownHold
    {
        /// <summary>
        /// Worked out from the stored flag on each read, so the hold ends as soon as Complete sets
        /// the flag.
        /// </summary>
        public bool HoldsCountdown => !DataHelper.HasShowTutorialHardModeControl;

        public void Complete()
        {
            DataHelper.HasShowTutorialHardModeControl = true;
            GameObject.SetActive(false);
        }
    }

    [Fact]
    public void Hard_level_1_holds_its_first_display_while_its_control_lesson_is_under_way()
    {
        using var kit = new IngameKit(hardLevel: 1, tutorialDone: false);
        var lesson = new GameObject("lesson").AddComponent<Lesson>();
        var bar = kit.ShowBar();
        // Not even the first second may be spent during the hold, so the clock keeps the full
        // 15:00.
        kit.Host.RunSeconds(5);
        Assert.Equal("15:00", kit.Time);

        lesson.Complete();
        // One step is enough for the released clock to take its first second, 900 to 899.
        kit.Host.Step();
        Assert.Equal("14:59", kit.Time);
        Assert.Equal(899, bar.TimeLeft);
    }

    [Theory]
    [InlineData(false)] // the level has no lesson at all
    [InlineData(true)]  // its lesson is there but hidden, as a finished one hides itself
    public void Hard_level_1_without_a_lesson_under_way_counts_at_once(bool hiddenLesson)
    {
        using var kit = new IngameKit(hardLevel: 1, tutorialDone: false);
        // The stored flag is still false, so this lesson would report a hold if asked; being
        // inactive is what must keep it from stopping the clock.
        if (hiddenLesson) new GameObject("lesson").AddComponent<Lesson>().GameObject.SetActive(false);
        var bar = kit.ShowBar();
        Assert.Equal("14:59", kit.Time);
        // 899 at once, 898 after one second and 897 after two; the extra 0.05 s keeps the check
        // clear of the tick itself.
        kit.Host.RunSeconds(2.05);
        Assert.Equal(897, bar.TimeLeft);
    }

    [Fact]
    public void An_overlay_pauses_the_countdown_and_its_hiding_resumes_it()
    {
        using var kit = new IngameKit();
        var bar = kit.ShowBar();
        // From 200: 199 at once, 198 and 197 after two seconds, with half of the next second used
        // up.
        kit.Host.RunSeconds(2.5);
        Assert.Equal("03:17", kit.Time);

        kit.Stack.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "hello" });
        Assert.True(bar.IsCountdownPaused);
        kit.Host.RunSeconds(10);
        Assert.Equal("03:17", kit.Time);

        kit.Stack.FindGroup<UINotifyPopup>()!.Hide();
        // Hide plays the pop-up out first, so the check waits a little longer than that animation.
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.05);
        Assert.False(bar.IsCountdownPaused);
        // The paused second goes on where it stopped (half of it was spent), then the clock ticks on.
        kit.Host.RunSeconds(0.5);
        Assert.Equal("03:16", kit.Time);
        kit.Host.RunSeconds(1);
        Assert.Equal("03:15", kit.Time);
    }

    [Fact]
    public void A_message_shown_while_the_last_one_pops_out_does_not_keep_the_clock_paused()
    {
        using var kit = new IngameKit();
        var bar = kit.ShowBar();
        // The pop-up is found before it has been shown, and the same object serves both messages.
        var popup = kit.Stack.FindGroup<UINotifyPopup>()!;
        kit.Stack.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "first" });
        kit.Host.RunSeconds(PopupAnimation.Duration + 0.05);

        popup.Hide();
        kit.Host.RunSeconds(0.2);
        // This message arrives 0.2 s into the pop-out, which still runs to its end and hides the
        // pop-up. The stack must not keep it as the top group, or the bar would wait for a hide
        // that never comes.
        kit.Stack.ShowUIGroupOverlay<UINotifyPopup>(new UINotifyPopup.Data { Text = "second" });
        kit.Host.RunSeconds(PopupAnimation.Duration);
        Assert.False(popup.GameObject.ActiveSelf);

        Assert.Same(bar, kit.Stack.TopUIGroup);
        Assert.False(bar.IsCountdownPaused);
        // Compares with an earlier reading instead of a fixed time, since the pauses before it
        // leave the exact second open.
        var held = bar.TimeLeft;
        kit.Host.RunSeconds(2);
        Assert.True(bar.TimeLeft < held, "the clock stayed paused after the pop-up had gone");
    }

    [Fact]
    public void The_how_to_play_panel_stops_the_clock_while_it_is_open()
    {
        using var kit = new IngameKit();
        var bar = kit.ShowBar();
        kit.Tap(bar.btnHowToPlayHardMode!);
        Assert.True(bar.pnlHowToPlayHardMode!.ActiveSelf);
        kit.Host.RunSeconds(1.1); // the second already begun still finishes
        var held = kit.Time;
        kit.Host.RunSeconds(5);
        Assert.Equal(held, kit.Time);

        bar.OnCloseHowToPlayHardMode();
        // The running second ended while the panel was open, so the next one is taken on the first
        // step after closing.
        kit.Host.Step();
        Assert.NotEqual(held, kit.Time);
    }

    [Fact]
    public void Leaving_the_bar_stops_the_countdown_for_good()
    {
        using var kit = new IngameKit();
        var bar = kit.ShowBar();
        // Shown as a full group, not an overlay, so the bar is left and its countdown is stopped,
        // not paused: the handle is null and the time no longer moves.
        kit.Stack.ShowUIGroup<UITimeOut>(new UITimeOut.Data { RescueTime = 90 });
        kit.Host.Step();
        var left = bar.TimeLeft;
        Assert.Null(bar.countDownTimeHandle);
        kit.Host.RunSeconds(3);
        Assert.Equal(left, bar.TimeLeft);
    }

    [Fact]
    public void Remove_piece_with_two_bombs_spends_one_when_it_takes_a_piece_and_none_when_left_without_one()
    {
        using var kit = new IngameKit(mode: 0);
        kit.Data.bomb = 2;
        var bar = kit.ShowBar();
        // The label component sits on the remove button itself and shows the number of bombs, or
        // the advertisement badge when there are none.
        var label = bar.btnRemovePiece!.GameObject.GetComponent<UIButtonBomb>()!;
        Assert.Equal("BOMB(2)", label.txtRemainBombAmount!.Value);
        Assert.False(label.imgAds!.ActiveSelf);

        // Armed and left without a target (Esc): the bomb stays the player's.
        kit.Tap(bar.btnRemovePiece);
        Assert.True(GameplayManager.Instance!.IsRemoveModeArmed);
        bar.CancelRemovePiece();
        Assert.False(GameplayManager.Instance.IsRemoveModeArmed);
        Assert.Equal(2, kit.Data.bomb);
        Assert.True(bar.btnRemovePiece.GameObject.ActiveSelf);

        // Arming hides the button and shows the prompt in its place, but costs nothing yet; the
        // bomb is paid when a piece is taken.
        kit.Tap(bar.btnRemovePiece);
        Assert.Equal(2, kit.Data.bomb);
        Assert.False(bar.btnRemovePiece.GameObject.ActiveSelf);
        Assert.True(bar.txtRemovePiece!.GameObject.ActiveSelf);
        Assert.True(bar.txtRemovePiece.IsPlaying);

        var manager = GameplayManager.Instance!;
        // Reports the kit's one ring as removed directly, without a tap on the board.
        manager.OnRemovePiece(manager.gameplayObjects[0]);
        Assert.Equal(1, kit.Data.bomb);
        Assert.Equal(1, kit.Saved().bomb); // spent for good, even if the game is closed now
        Assert.True(bar.btnRemovePiece.GameObject.ActiveSelf);
        Assert.Equal("BOMB(1)", label.txtRemainBombAmount.Value);
        Assert.False(bar.txtRemovePiece.GameObject.ActiveSelf);
        Assert.False(bar.txtRemovePiece.IsPlaying);
    }

    [Fact]
    public void Remove_piece_without_bombs_takes_an_ad_when_one_is_ready_and_does_nothing_otherwise()
    {
        using var kit = new IngameKit(mode: 0);
        // Switched off before the bar is shown, so the badge starts in its unavailable look, an
        // effect factor of 1.
        AppLovinManager.AdAvailable = false;
        var bar = kit.ShowBar();
        var label = bar.btnRemovePiece!.GameObject.GetComponent<UIButtonBomb>()!;
        Assert.Equal("BOMB", label.txtRemainBombAmount!.Value);
        Assert.True(label.imgAds!.ActiveSelf);
        Assert.Equal(1f, label.imgAds.GetComponent<LoopQuest.Engine.UI.UIEffect>()!.EffectFactor);

        kit.Tap(bar.btnRemovePiece);
        Assert.Null(AppLovinManager.Showing);
        Assert.True(bar.btnRemovePiece.GameObject.ActiveSelf);
        Assert.False(bar.txtRemovePiece!.GameObject.ActiveSelf);
        // No completion callback means that remove mode was not armed by the refused tap.
        Assert.Null(GameplayManager.Instance!.onRemovePieceCompleted);

        AppLovinManager.AdAvailable = true;
        // The badge follows the change in availability without the bar being shown again.
        Assert.Equal(0f, label.imgAds.GetComponent<LoopQuest.Engine.UI.UIEffect>()!.EffectFactor);
        kit.Tap(bar.btnRemovePiece);
        Assert.NotNull(AppLovinManager.Showing);
        Assert.True(bar.btnRemovePiece.Interactable);
        kit.WatchAd();
        Assert.False(bar.btnRemovePiece.GameObject.ActiveSelf);
        Assert.True(bar.txtRemovePiece.GameObject.ActiveSelf);
        Assert.NotNull(GameplayManager.Instance.onRemovePieceCompleted);
        // The advertisement pays for this removal directly; it does not add a bomb to the record.
        Assert.Equal(0, kit.Data.bomb);
    }

    [Fact]
    public void Reset_and_skip_log_the_normal_level_even_in_hard_mode()
    {
        using var kit = new IngameKit(hardLevel: 5);
        // The normal level, 7, differs from the hard level, 5, so the logged number shows which
        // one is used.
        kit.Data.level = 7;
        var bar = kit.ShowBar();

        kit.Tap(bar.btnReset!);
        Assert.True(kit.Logged("level_reset:level=7"));
        Assert.True(bar.btnReset!.Interactable);

        kit.Tap(bar.btnSkip!);
        Assert.True(bar.btnSkip!.Interactable); // given back right after the request
        // The request alone skips nothing; the log line and the step from hard level 5 to 6 come
        // after the advertisement has been watched.
        Assert.False(kit.Logged("level_skip:level=7"));
        kit.WatchAd();
        Assert.True(kit.Logged("level_skip:level=7"));
        Assert.Equal(6, kit.Data.hardLevel);
        Assert.Equal(7, kit.Data.level);
    }

    [Fact]
    public void Show_hands_the_board_to_the_zoom_panel_and_hides_the_panel_without_one()
    {
        // The block disposes the first kit before the second is made, because both work through
        // the same static instances.
        using (var kit = new IngameKit())
        {
            var board = SceneManager.FindObjectOfType<GameplayBoard>()!;
            // Set before ShowBar, which is when the panel receives the board's scale values.
            board.customScaleValues = [0.5f, 1f, 2f];
            var bar = kit.ShowBar();
            Assert.True(bar.pnlScale!.GameObject.ActiveSelf);
            Assert.Same(board.Transform, bar.pnlScale.scaleTransform);
            Assert.Equal([0.5f, 1f, 2f], bar.pnlScale.scaleValues);
            Assert.True(bar.pnlScale.toggles[1].IsOn); // the board's current scale, 1

            // Toggles and scale values share an index, so toggle 2 sets the board to 2.
            bar.pnlScale.toggles[2].IsOn = true;
            Assert.Equal(2f, board.Transform.LocalScale.X);
        }
        using (var kit = new IngameKit(board: false))
            Assert.False(kit.ShowBar().pnlScale!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_reset_hint_comes_from_the_level_controller_and_every_show_clears_it()
    {
        using var kit = new IngameKit(mode: 0);
        var bar = kit.ShowBar();
        GameplayManager.Instance!.ShowHighlightResetButton(0.5f);
        // The hint was asked for with a delay of 0.5 s, and 0.6 s takes the test past it.
        kit.Host.RunSeconds(0.6);
        Assert.True(bar.IsResetHighlighted);
        Assert.True(bar.highlightHand!.IsPlaying);

        kit.ShowBar();
        Assert.False(bar.IsResetHighlighted);
        Assert.False(bar.highlightHand.IsPlaying);
    }

    [Fact]
    public void Settings_and_theme_open_as_overlays_when_the_scene_has_them()
    {
        using var kit = new IngameKit(mode: 0);
        var bar = kit.ShowBar();
        bar.OnClickSettings();
        Assert.IsType<UISettings>(kit.Stack.TopUIGroup);
        Assert.Same(bar, kit.Stack.currentGroup);
        // Theme opens above the settings, which are still open.
        bar.OnClickTheme();
        Assert.IsType<UITheme>(kit.Stack.TopUIGroup);
        // The paused flag is set by an overlay even in normal mode, where no countdown is running.
        Assert.True(bar.IsCountdownPaused);
    }
}
