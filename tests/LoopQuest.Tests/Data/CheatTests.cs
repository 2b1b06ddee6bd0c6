/*
 * Presses the developer panel open in a headless game and checks what its code, level number and
 * buttons may change. The constructor sets the build's code, starts the game on its home screen
 * and begins capturing the log; Dispose then searches that log for the code, so every test also
 * checks for a leak. Tests reach the panel through Opened, which waits out earlier presses before
 * it makes five new ones. Two clocks matter: the host's game time runs the press bursts, while a
 * field moved by hand stands for the real time that ends a lockout.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Navigation;

namespace LoopQuest.Tests.Data;

public sealed class CheatTests : IDisposable
{
    const string Code = "0427";
    readonly NavKit kit;
    readonly LogCapture log;

    TimeSpan now = TimeSpan.FromHours(1);

    public CheatTests()
    {
        BuildSettings.Current = BuildSettings.FromJson($$"""{ "developerCode": "{{Code}}" }""");
        // The second number of a pair is the mode, 1 for hard: hard level 30 exists for the jump
        // test, and normal level 5 for the one that types a wrong code.
        kit = new NavKit([.. Enumerable.Range(1, 30).Select(n => (n, 1)), (1, 0), (5, 0)]);
        // The lambda reads the field at each call, so adding to it later moves the panel's real
        // clock.
        Cheat.RealClock = () => now;
        log = Log.Capture();
        var holder = new GameObject("GameData").AddComponent<GameData>();
        GameObject.DontDestroyOnLoad(holder.GameObject);
        kit.GoHome();
    }

    public void Dispose()
    {
        // The code is never written to the log, whatever happened.
        // (Temporary folder names are random hex and may hold any four digits.)
        var lines = log.Messages.Select(m => System.Text.RegularExpressions.Regex.Replace(m, "loopquest-test-[0-9a-f]+", ""));
        // Looks for the code without its leading zero, which also catches it printed as a number.
        Assert.DoesNotContain(lines, m => m.Contains("427"));
        log.Dispose();
        BuildSettings.Current = null!;
        kit.Dispose();
    }

    Cheat Panel => SceneManager.FindObjectOfType<Cheat>()!;

    /// <summary>
    /// The gap also runs after the last press, so the next call's first press comes one gap later.
    /// </summary>
    void Press(int times, double gap)
    {
        for (var i = 0; i < times; i++)
        {
            kit.Tap(Panel.btnCheat!);
            kit.Host.RunSeconds(gap);
        }
    }

    /// <summary>
    /// Asserts that the panel shows, so a call to this is a check in itself.
    /// </summary>
    Cheat Opened()
    {
        // An earlier burst must have run out first: presses past the fifth open nothing.
        kit.Host.RunSeconds(Cheat.BurstSeconds + 0.1);
        Press(5, 0.1);
        Assert.True(Panel.pnlCheat!.ActiveSelf);
        return Panel;
    }

    [Theory]
    [InlineData(0.4, true, true)]
    [InlineData(0.75, true, false)]
    [InlineData(0.1, false, false)]
    public void Five_presses_within_2_s_open_the_panel_of_a_build_with_a_code(double gap, bool hasCode, bool opens)
    {
        // The fifth press comes four gaps after the first: 4 x 0.4 = 1.6 s is inside the two
        // seconds, 4 x 0.75 = 3 s is not.
        if (!hasCode) BuildSettings.Current = BuildSettings.FromJson("{}");
        Press(4, gap);
        Assert.False(Panel.pnlCheat!.ActiveSelf);

        Press(1, 0);

        Assert.Equal(opens, Panel.pnlCheat.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0428")]
    [InlineData("42")]
    // The code is text: its leading zero counts.
    [InlineData("427")]
    public void A_wrong_or_empty_code_closes_the_panel_and_changes_nothing(string typed)
    {
        var data = kit.Data;
        // Below full, so that a refill let through by a wrong code would show.
        data.heartData.CurrentHeart = 2;
        var before = (data.level, data.levelID, data.hardLevel, data.hardLevelID, data.currentMode);
        var saves = UserDataHelper.SaveCount;

        var cheat = Opened();
        cheat.inputField!.Text = "5";
        cheat.pwd!.Text = typed;
        cheat.LoadLevel();
        Assert.False(cheat.pnlCheat!.ActiveSelf);

        // The refused LoadLevel closed the panel, so the second button needs it opened again.
        cheat = Opened();
        cheat.pwd!.Text = typed;
        cheat.AddFullHeart();
        Assert.False(cheat.pnlCheat!.ActiveSelf);

        // Gives a level change or a save that starts late the time to show itself.
        kit.Host.RunSeconds(1);
        Assert.Equal(before, (data.level, data.levelID, data.hardLevel, data.hardLevelID, data.currentMode));
        Assert.Equal(2, data.heartData.CurrentHeart);
        Assert.Equal(saves, UserDataHelper.SaveCount);
        Assert.Equal(NavigationController.SelectModeScene, kit.Active);
    }

    [Fact]
    public void Five_wrong_codes_lock_the_panel_for_a_minute_of_real_time()
    {
        var data = kit.Data;
        for (var i = 0; i < Cheat.WrongCodesToLock; i++)
        {
            var cheat = Opened();
            cheat.pwd!.Text = "1111";
            cheat.AddFullHeart();
        }
        data.heartData.CurrentHeart = 2;

        // Locked: five presses open nothing, and the game's own clock running on does not count.
        kit.Host.RunSeconds(Cheat.BurstSeconds + 0.1);
        Press(5, 0.1);
        Assert.False(Panel.pnlCheat!.ActiveSelf);
        Assert.Contains(log.Messages, m => m.Contains("wrong codes locked the developer panel"));
        // Two minutes of game time outlast the lock, but the real clock has not moved, so the
        // panel must stay shut.
        kit.Host.RunSeconds(120);
        Press(5, 0.1);
        Assert.False(Panel.pnlCheat!.ActiveSelf);
        // Nor does the right code typed while locked.
        Panel.pwd!.Text = Code;
        Panel.AddFullHeart();
        Assert.Equal(2, data.heartData.CurrentHeart);

        // The real clock has stood still since the lock began, so with a lock of one minute this
        // is 59 s into it, and the two seconds added below bring it to 61 s.
        now += Cheat.LockTime - TimeSpan.FromSeconds(1);
        Press(5, 0.1);
        Assert.False(Panel.pnlCheat!.ActiveSelf);
        now += TimeSpan.FromSeconds(2);
        var open = Opened();
        open.pwd!.Text = Code;
        open.AddFullHeart();
        Assert.Equal(UIHeartData.ShownMaxHearts, data.heartData.CurrentHeart);

        // A right code clears the count: four more wrong ones do not lock.
        for (var i = 0; i < Cheat.WrongCodesToLock - 1; i++)
        {
            var cheat = Opened();
            cheat.pwd!.Text = "1111";
            cheat.AddFullHeart();
        }
        // Had the five earlier wrong codes still counted, these four would have locked the panel
        // and this call would fail.
        Opened();
    }

    [Fact]
    public void The_right_code_jumps_to_hard_level_30_through_the_transition()
    {
        var cheat = Opened();
        cheat.inputField!.Text = "30";
        cheat.loadHardLevel!.IsOn = true;
        cheat.pwd!.Text = Code;

        cheat.LoadLevel();

        Assert.False(cheat.pnlCheat!.ActiveSelf);
        Assert.Equal("", cheat.pwd.Text);
        Assert.True(kit.Cover.IsShown);
        // Waits for both, as the scene may already be active while the cover still hides it.
        kit.Until(() => kit.Active == "Scenes/HardLevels/30" && !kit.Cover.IsShown);
        Assert.Equal((30, 30, 1), (kit.Data.hardLevel, kit.Data.hardLevelID, kit.Data.currentMode));
        Assert.IsType<UIIngame>(UIManager.Instance!.currentGroup);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("")]
    public void A_level_number_below_1_or_none_changes_nothing(string number)
    {
        var before = (kit.Data.level, kit.Data.levelID);
        var cheat = Opened();
        cheat.inputField!.Text = number;
        // The code is right, so only the number can be the reason that nothing loads.
        cheat.pwd!.Text = Code;

        cheat.LoadLevel();
        kit.Host.RunSeconds(1);

        Assert.False(cheat.pnlCheat!.ActiveSelf);
        Assert.Equal(before, (kit.Data.level, kit.Data.levelID));
        Assert.Equal(NavigationController.SelectModeScene, kit.Active);
    }

    [Fact]
    public void Full_hearts_with_the_code_and_the_tutorial_reset_without_one()
    {
        kit.Data.heartData.CurrentHeart = 1;
        // Redraws the label from the single heart, so the 5/5 read later has to come from
        // AddFullHeart.
        kit.Current<UISelectMode>().uiHeartData!.UpdateUI();
        DataHelper.HasShowTutorialHardModeControl = true;
        var cheat = Opened();

        cheat.ResetTutorialHardModeControl();
        Assert.False(DataHelper.HasShowTutorialHardModeControl);

        cheat.pwd!.Text = Code;
        cheat.AddFullHeart();
        Assert.Equal(5, kit.Data.heartData.CurrentHeart);
        Assert.Equal("5/5", kit.Current<UISelectMode>().uiHeartData!.txtHeartCount!.Value);
        // A refill with the right code leaves the panel open, whereas LoadLevel closes it.
        Assert.True(cheat.pnlCheat!.ActiveSelf);
    }

    [Theory]
    [InlineData("""{ "developerCode": 427 }""")]
    [InlineData("""{ "developerCode": "04271" }""")]
    [InlineData("""{ "developerCode": "abcd" }""")]
    public void A_code_that_is_not_four_digits_keeps_the_panel_closed(string settings)
    {
        // A number, five digits and letters are each refused with a warning that names the
        // setting. The check in Dispose applies here too, so the warning may not quote 427 or
        // 04271.
        BuildSettings.Current = BuildSettings.FromJson(settings);

        Press(5, 0.1);

        Assert.False(Panel.pnlCheat!.ActiveSelf);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"developerCode\""));
    }
}
