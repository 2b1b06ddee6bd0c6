/*
 * Drives the navigation through a NavKit and checks what a scene change does to the cover, the
 * active scene, the player's record and the callbacks. A request shows the cover, the scene
 * changes behind it, the done callback runs, and the cover then opens; that is why tests wait for
 * the callback first and for the cover to go afterwards. Only levels passed to the NavKit, or
 * registered by the test, are in the build. A load that cannot be done calls the failed callback
 * instead and leaves the record as it was.
 */
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Navigation;

/// <summary>
/// The tests count callbacks instead of only noting them, so a callback that runs twice is caught
/// as well as one that is missing.
/// </summary>
public class NavigationTests
{
    [Theory]
    [InlineData(0, false, "Scenes/Levels/7")]
    [InlineData(1, false, "Scenes/HardLevels/7")]
    [InlineData(1, true, "Scenes/HardLevels/7")]
    public void A_level_loads_behind_the_cover_records_its_mode_and_shows_the_bar(int mode, bool current, string scene)
    {
        using var kit = new NavKit((7, 0), (7, 1), (3, 0), (2, 1));
        kit.Data.levelID = 3;
        // LoadCurrentLevel gets no number, so the record must already name level 7. For LoadLevel
        // it starts at 2, which makes the write visible.
        kit.Data.hardLevelID = current ? 7 : 2;
        kit.Data.level = kit.Data.hardLevel = 7; // the bar shows the player's level, not the scene number
        var done = 0;

        if (current)
        {
            kit.Data.currentMode = mode;
            kit.Nav.LoadCurrentLevel(() => done++, true);
        }
        else kit.Nav.LoadLevel(7, mode, () => done++, true);
        Assert.True(kit.Cover.IsShown);
        // The mask starts from scale 0 with each request and grows as the cover closes.
        Assert.Equal(0f, kit.MaskScale);

        kit.Until(() => done > 0);
        Assert.Equal(scene, kit.Active);
        Assert.Equal("Level 7", kit.Current<UIIngame>().txtLevel!.Value);
        // Each mode writes its own ID only: loading hard level 7 leaves levelID at 3, and loading
        // normal level 7 leaves hardLevelID at 2.
        Assert.Equal(mode == 0 ? 7 : 3, kit.Data.levelID);
        Assert.Equal(mode == 1 ? 7 : 2, kit.Data.hardLevelID);

        kit.Host.RunSeconds(0.5);
        Assert.False(kit.Cover.IsShown);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_level_outside_the_build_is_logged_and_nothing_moves()
    {
        using var kit = new NavKit((7, 0));
        using var log = Log.Capture();
        var before = kit.Active;
        var done = 0;
        var failed = 0;

        kit.Nav.LoadLevel(8, 0, () => done++, true, () => failed++);
        kit.Host.RunSeconds(1);
        Assert.Equal(1, failed); // the asking screen is told, so it can give its controls back

        Assert.True(log.Contains(LogLevel.Error, "Level 8 is not exists!"));
        Assert.False(kit.Cover.IsShown);
        Assert.Equal(before, kit.Active);
        // 1 is the level of a fresh record; the refused request did not write 8 into it.
        Assert.Equal(1, kit.Data.levelID);
        Assert.Equal(0, done);
    }

    [Fact]
    public void A_request_while_the_cover_opens_closes_it_again()
    {
        using var kit = new NavKit((7, 0));
        var level = false;
        kit.Nav.LoadLevel(7, 0, () => level = true, true);
        kit.Until(() => level);
        // The callback runs before the cover has opened, so 0.1 s later the opening is still under
        // way and the next request interrupts it.
        kit.Host.RunSeconds(0.1);
        Assert.True(kit.Cover.IsShown);

        var home = false;
        kit.Nav.LoadSceneSelectMode(() => home = true);
        Assert.Equal(0f, kit.MaskScale);
        // Past the end of the first opening: the cover is closing, not gone.
        kit.Host.RunSeconds(0.35);
        Assert.True(kit.Cover.IsShown);
        Assert.InRange(kit.MaskScale, 1f, kit.Cover.scaleRatio);
        // The old scene stays active until the cover has closed, so the player does not see the
        // change.
        Assert.Equal("Scenes/Levels/7", kit.Active);

        kit.Until(() => home);
        Assert.Equal(NavigationController.SelectModeScene, kit.Active);
        kit.Current<UISelectMode>();
    }

    [Fact]
    public void Only_the_newest_pending_load_finishes()
    {
        using var kit = new NavKit((7, 0), (7, 1));
        var closed = false;
        // With false the callback runs before Show returns, with no frame stepped, so both loads
        // below start under a cover that is already closed.
        kit.Cover.Show(false, () => closed = true);
        Assert.True(closed);

        var first = 0;
        var second = 0;
        kit.Nav.LoadScene("Scenes/Levels/7", () => first++, false);
        kit.Nav.LoadScene("Scenes/HardLevels/7", () => second++, false);
        // Both loads were asked for before any frame ran. The second replaces the first, whose
        // callback is dropped, not run late.
        kit.Host.Step(3);

        Assert.Equal("Scenes/HardLevels/7", kit.Active);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        // LoadScene shows no screen of its own.
        Assert.Null(UIManager.Instance!.currentGroup);
    }

    [Fact]
    public void A_level_that_fails_to_build_reopens_the_cover_and_keeps_the_record()
    {
        using var kit = new NavKit((7, 0));
        // This scene is in the build, so the request is accepted, unlike a level that is missing.
        // It fails only when the scene is built, with the cover already shown.
        kit.Host.Loop.Scenes.Register("Scenes/Levels/5", _ => throw new InvalidDataException("levels/normal/5.json is not a valid level"));
        using var log = Log.Capture();
        kit.Data.levelID = 3;
        var done = 0;
        var failed = 0;

        kit.Nav.LoadLevel(5, 0, () => done++, true, () => failed++);
        kit.Host.RunSeconds(1.5);

        Assert.Equal(0, done);
        Assert.Equal(1, failed);
        // The level's ID goes into the record only once its scene has loaded, so a failed load
        // cannot leave the player on a level that does not open.
        Assert.Equal(3, kit.Data.levelID);
        Assert.False(kit.Cover.IsShown);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("NavigationController: scene 'Scenes/Levels/5' could not be loaded"));

        // The navigation still works afterwards.
        kit.Nav.LoadLevel(7, 0, () => done++, true, () => failed++);
        kit.Until(() => done == 1);
        Assert.Equal(7, kit.Data.levelID);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void Play_opens_the_current_level_and_the_bar_restarts_it_or_goes_home()
    {
        using var kit = new NavKit((4, 0));
        kit.Data.level = kit.Data.levelID = 4;
        var arrivals = new List<NavigationController.Arrival>();
        // Subscribed before the first load, so the list holds all four arrivals: home, play,
        // restart, home.
        kit.Nav.onShown += arrivals.Add;
        var home = false;
        kit.Nav.LoadSceneSelectMode(() => home = true);
        kit.Until(() => home && !kit.Cover.IsShown);
        var select = kit.Current<UISelectMode>();
        Assert.Equal("Level 4", select.txtLevel!.Value);

        kit.Tap(select.btnPlay!);
        kit.Until(() => kit.Active == "Scenes/Levels/4" && !kit.Cover.IsShown);
        var bar = kit.Current<UIIngame>();

        kit.Tap(bar.btnReset!);
        // A restart loads a scene of the same name, so the name cannot show that it happened. A
        // different UIIngame instance can.
        kit.Until(() => UIManager.Instance?.currentGroup is UIIngame again && again != bar && !kit.Cover.IsShown);
        Assert.Equal("Scenes/Levels/4", kit.Active);

        kit.Tap(kit.Current<UIIngame>().btnHome!);
        kit.Until(() => kit.Active == NavigationController.SelectModeScene && !kit.Cover.IsShown);
        kit.Current<UISelectMode>();
        // The navigation says where the player arrived; each scene chose the screen it shows.
        Assert.Equal([NavigationController.Arrival.Home, NavigationController.Arrival.Level, NavigationController.Arrival.Level, NavigationController.Arrival.Home], arrivals);
    }

    [Theory]
    [InlineData(7, "Scenes/Levels/7")]
    [InlineData(8, NavigationController.SelectModeScene)]
    public void A_won_level_goes_on_through_the_navigation(int nextLevel, string expected)
    {
        using var kit = new NavKit((7, 0));
        // The record already names the level to go on to when the win is handled. Level 8 is not
        // in the build, so the player is sent home instead.
        kit.Data.levelID = nextLevel;

        LevelFlow.OnLevelWonWithoutWinScreen(0);
        Assert.True(kit.Cover.IsShown);
        kit.Until(() => kit.Active == expected && !kit.Cover.IsShown);
    }

    /// <summary>
    /// Level 7 passes for mode 2 although it is registered only under modes 0 and 1, so mode 2
    /// shares one of those scenes. Level 3 has a normal scene only and fails for mode 1; level 8
    /// has none.
    /// </summary>
    [Theory]
    [InlineData(7, 0, true)]
    [InlineData(7, 1, true)]
    [InlineData(7, 2, true)]
    [InlineData(3, 0, true)]
    [InlineData(3, 1, false)]
    [InlineData(8, 0, false)]
    public void A_level_exists_when_its_scene_of_that_mode_is_in_the_build(int level, int mode, bool exists)
    {
        using var kit = new NavKit((7, 0), (7, 1), (3, 0));
        Assert.Equal(exists, Validator.ExistsLevel(level, mode));
    }
}
