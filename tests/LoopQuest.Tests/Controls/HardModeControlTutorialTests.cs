/*
 * Tests the lesson that teaches zooming and panning on the first hard level. The nested Lesson
 * class prepares the saved state, builds the level and shows the bar, then offers mouse gestures
 * as helpers. One test calls the tutorial's callbacks directly to pin down how progress is
 * counted, while others send wheel, button or key input through the host. They follow the current
 * step, the gestures the handler allows, the completion flag and the clock, which stands still
 * until the lesson is over.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Data;
using ActionId = LoopQuest.Game.Controls.HardmodeInputHandler.ActionId;

namespace LoopQuest.Tests.Controls;

public class HardModeControlTutorialTests
{
    /// <summary>The first hard level in the headless loop: a one-ring board, the lesson of <c>steps</c>, the bar shown.</summary>
    sealed class Lesson : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the sandbox exists before any
        /// user data is written below.
        /// </summary>
        readonly SaveSandbox save = new();
        public readonly HeadlessHost Host = new();

        public Lesson(string steps, bool alreadyDone = false)
        {
            // The saved state has to be in place before the scene loads, since this flag decides
            // whether the lesson shows at all.
            DataHelper.HasShowTutorialHardModeControl = alreadyDone;
            UserData.Instance.currentMode = 1;
            UserData.Instance.hardLevel = UserData.Instance.hardLevelID = 1;
            var json = """
                { "camera": { "size": 6 },
                  "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 } ],
                  "tutorial": { "kind": "controls", "steps": STEPS },
                  "solution": [ { "drag": "Ring", "from": 90, "to": 180 } ] }
                """.Replace("STEPS", steps);
            var (level, problems) = LevelParser.Parse(json, "levels/hard/1.json");
            Assert.True(level != null, string.Join("\n", problems));
            Host.Loop.Scenes.Register("Level", s =>
            {
                LevelBuilder.Build(s, level!);
                new GameObject("GameData").AddComponent<GameData>();
            });
            SceneManager.LoadSceneAsync("Level");
            Host.Step(2);
            UIManager.Instance!.ShowUIGroup<UIIngame>();
            Host.Step();
        }

        /// <summary>
        /// A finished lesson deactivates its object, so the search must include inactive ones or
        /// the checks made after completion would find nothing.
        /// </summary>
        public HardModeControlTutorial Tutorial => SceneManager.FindObjectOfType<HardModeControlTutorial>(includeInactive: true)!;
        public HardModeInputHandlerTutorial Handler => SceneManager.FindObjectOfType<HardModeInputHandlerTutorial>()!;
        public UIIngame Bar => UIManager.Instance!.FindGroup<UIIngame>()!;
        public bool HintShown(int step) => Tutorial.tutorialConfigs[step].ObjectsEnable.All(o => o.ActiveInHierarchy);
        public float CameraSize => Camera.Main!.OrthographicSize;

        /// <summary>Mouse-wheel zoom at the centre (the desktop pinch), then a quiet spell that ends the gesture.</summary>
        public void Wheel(params float[] notches)
        {
            Host.Input.PointerMove(new Vector2(270, 480));
            foreach (var n in notches)
            {
                Host.Input.Wheel(n);
                Host.Step();
            }
            // A wheel has no release, so the gesture ends only after a quiet time. The extra 0.1
            // seconds carries the wait past that limit.
            Host.RunSeconds(HardModeInputHandlerTutorial.WheelGestureEndSeconds + 0.1);
        }

        /// <summary>Right-button drag across the board (the desktop two-finger pan), released at the end.</summary>
        public void Pan(Vector2 by, int steps = 30)
        {
            var from = new Vector2(270, 480);
            Host.Input.PointerDown(from, MouseButton.Right);
            Host.Step();
            // The pointer moves a little each frame. With a drag of (-200, 120) in 30 steps, for
            // example, it is (-100, 60) from its start at step 15.
            for (var i = 1; i <= steps; i++)
            {
                Host.Input.PointerMove(from + by * i / steps);
                Host.Step();
            }
            Host.Input.PointerUp(from + by, MouseButton.Right);
            Host.Step(2);
        }

        public void Dispose()
        {
            // The host goes first, so the sandbox is still there while the game shuts down.
            Host.Dispose();
            save.Dispose();
        }
    }

    const string ZoomThenPan = """
        [ { "gestures": ["ZoomIn", "ZoomOut"], "threshold": 2, "hint": "Zoom" },
          { "gestures": ["Move"], "threshold": 3, "hint": "Pan" } ]
        """;

    [Fact]
    public void A_step_passes_only_at_a_release_with_enough_gesture_and_keeps_the_progress_of_a_short_one()
    {
        using var l = new Lesson(ZoomThenPan);
        var t = l.Tutorial;
        Assert.Equal(ActionId.ZoomIn | ActionId.ZoomOut, l.Handler.ActionsEnable);
        Assert.True(l.HintShown(0));

        t.OnActionStarted();
        Assert.False(l.HintShown(0));
        t.OnActionExecuted(ActionId.ZoomIn, 0.7f);
        t.OnActionExecuted(ActionId.ZoomOut, -0.5f); // a pinch counts as much as a spread
        t.OnActionEnded(ActionId.ZoomOut);
        // The amounts add up without their signs: 0.7 + 0.5 = 1.2. That is short of the threshold
        // of 2, so the step stays, its progress is kept and its hint comes back.
        Assert.Equal((0, 1.2f), (t.currentTutorialIndex, t.currentTutorialProgress));
        Assert.True(l.HintShown(0));

        t.OnActionStarted();
        // This brings the total to 1.2 + 0.9 = 2.1, which is enough, but the step waits for the
        // end of the action.
        t.OnActionExecuted(ActionId.ZoomIn, 0.9f);
        Assert.Equal(0, t.currentTutorialIndex); // nothing passes before the release
        t.OnActionEnded(ActionId.ZoomIn);
        // The next step starts from zero; the 0.1 above the threshold is not carried over.
        Assert.Equal((1, 0f), (t.currentTutorialIndex, t.currentTutorialProgress));
        Assert.False(l.HintShown(0));
        Assert.True(l.HintShown(1));
        Assert.Equal(ActionId.Move, l.Handler.ActionsEnable);
    }

    [Fact]
    public void Played_with_the_mouse_the_lesson_allows_one_gesture_at_a_time_and_then_starts_the_clock()
    {
        using var l = new Lesson(ZoomThenPan);
        l.Host.RunSeconds(2);
        // Two seconds have passed and the clock still shows its full time, because the lesson
        // holds it.
        Assert.Equal("15:00", l.Bar.txtTime!.Value);

        // 0.16 world units of size per notch: 1.28, released (the wheel goes quiet), then 0.96 more.
        l.Wheel(4, 4);
        Assert.Equal(6f - 1.28f, l.CameraSize, 3);
        Assert.Equal(0, l.Tutorial.currentTutorialIndex);
        Assert.True(l.HintShown(0));
        // Zooming back adds to the progress: 1.28 + 0.96 = 2.24 passes the threshold of 2,
        // although the camera ends only 0.32 from its first size.
        l.Wheel(-3, -3);
        Assert.Equal(1, l.Tutorial.currentTutorialIndex);

        // The pan step allows no zoom.
        var size = l.CameraSize;
        l.Wheel(5);
        Assert.Equal(size, l.CameraSize);
        Assert.Equal(1, l.Tutorial.currentTutorialIndex);

        var before = Camera.Main!.Transform.Position;
        // Pan releases the button at its end, and that release completes the last step and with it
        // the lesson.
        l.Pan(new Vector2(-200, 120));
        Assert.NotEqual(before, Camera.Main.Transform.Position);
        Assert.False(l.Tutorial.GameObject.ActiveSelf);
        Assert.True(DataHelper.HasShowTutorialHardModeControl);
        Assert.Equal(ActionId.ZoomIn | ActionId.ZoomOut | ActionId.Move, l.Handler.ActionsEnable);
        l.Host.RunSeconds(0.5);
        // Half a second after the lesson the clock already shows 14:59, so the remaining time is
        // rounded down to whole seconds.
        Assert.Equal("14:59", l.Bar.txtTime!.Value);
    }

    [Fact]
    public void The_keys_play_the_lesson_too_and_its_progress_is_not_logged_step_by_step()
    {
        using var l = new Lesson(ZoomThenPan);
        // Capture starts after the lesson is built, so the messages of the setup are not counted.
        using var log = Log.Capture();
        l.Host.RunSeconds(0.5);
        var size = l.CameraSize;
        // + zooms in the zoom step and counts for it; enough presses pass it.
        for (var i = 0; i < 12 && l.Tutorial.currentTutorialIndex == 0; i++)
        {
            l.Host.Input.KeyDown(Key.Equal);
            l.Host.Step();
            l.Host.Input.KeyUp(Key.Equal);
            l.Host.Step();
        }
        Assert.True(l.CameraSize < size);
        Assert.Equal(1, l.Tutorial.currentTutorialIndex);
        // The arrow keys pan through the pan step, as the right button does.
        l.Host.Input.KeyDown(Key.Up);
        l.Host.RunSeconds(2);
        // The pan step, too, passes only when the gesture ends, so the key must be let go before
        // the lesson can close.
        l.Host.Input.KeyUp(Key.Up);
        l.Host.Step(2);
        Assert.False(l.Tutorial.GameObject.ActiveSelf);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("OnActionExecuted", StringComparison.Ordinal));
        // Two messages at most, no more than one for each step of this lesson.
        Assert.True(log.Messages.Count(m => m.StartsWith("Hard-mode lesson: step", StringComparison.Ordinal)) <= 2);
    }

    [Fact]
    public void A_lesson_without_steps_completes_at_once_and_the_clock_runs()
    {
        // With nothing to teach, the lesson is already complete when the constructor returns, so
        // no gesture is sent.
        using var l = new Lesson("[]");
        Assert.True(DataHelper.HasShowTutorialHardModeControl);
        Assert.False(l.Tutorial.GameObject.ActiveSelf);
        l.Host.RunSeconds(1.1);
        // After 1.1 seconds about 898.9 remain, which rounds down to 14:58.
        Assert.Equal("14:58", l.Bar.txtTime!.Value);
    }

    [Fact]
    public void Once_completed_the_lesson_never_shows_again()
    {
        using var l = new Lesson(ZoomThenPan, alreadyDone: true);
        Assert.False(l.Tutorial.GameObject.ActiveSelf);
        Assert.Equal(ActionId.ZoomIn | ActionId.ZoomOut | ActionId.Move, l.Handler.ActionsEnable);
        l.Wheel(4);
        // Four notches at 0.16 each take 0.64 off the size, so the camera obeys the wheel while
        // the lesson's progress stays at zero.
        Assert.Equal(6f - 0.64f, l.CameraSize, 3);
        Assert.Equal(0f, l.Tutorial.currentTutorialProgress);
        l.Host.RunSeconds(1.1);
        Assert.Equal("14:58", l.Bar.txtTime!.Value);
    }
}
