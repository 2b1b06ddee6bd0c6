/*
 * Plays through the offer that covers a locked art level: unlocking it for an advertisement,
 * skipping to the next level, and the cases where either cannot happen. Each test makes an ArtKit,
 * whose constructor registers both level scenes, creates the navigation and the player record and
 * loads level 1, so the offer is already open when the test body starts. The tests then tap its
 * buttons, let the host run, and read the result from the UI stack, UserData and the recent
 * analytics lines.
 */
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Data;
using Tamber.Services;

namespace LoopQuest.Tests.Screens;

public class ArtLevelUnlockTests
{
    /// <summary>
    /// One id serves three ways: the name the scene is registered under, the active scene's name,
    /// and the entry stored in artLevelsUnlocked.
    /// </summary>
    const string ArtScene = "Scenes/Levels/1";

    /// <summary>Normal level 1 is a small art level, level 2 the level screens alone; the navigation and the player record are real.</summary>
    sealed class ArtKit : IDisposable
    {
        const string Json = """
            { "manager": { "isArtLevel": true, "artName": "Ring" }, "camera": { "size": 6 },
              "pieces": [ { "ring": "Ring", "shape": "RingM", "color": "Blue", "at": [0, 0], "angle": 0 },
                          { "hinge": "Pin", "at": [-1.35, 0] } ],
              "solution": [ { "drag": "Ring", "from": 90, "to": 270 } ] }
            """;

        /// <summary>
        /// Field initialisers run in this order before the constructor body, so the save sandbox is
        /// in place before the host starts; Dispose goes the other way round.
        /// </summary>
        public readonly SaveSandbox Save = new();
        public readonly HeadlessHost Host = new();

        /// <param name="nextLevel">False: level 2 is a broken file whose scene fails to build.</param>
        public ArtKit(bool nextLevel = true)
        {
            AnalyticsManager.ClearRecent();
            var (level, problems) = LevelParser.Parse(Json, "levels/normal/1.json");
            Assert.True(level != null, string.Join("\n", problems));
            Host.Loop.Scenes.Register(ArtScene, s => LevelBuilder.Build(s, level!));
            // The builder runs when the scene loads, not here, so with nextLevel false the
            // exception comes when a skip tries to go to level 2.
            Host.Loop.Scenes.Register("Scenes/Levels/2", s =>
            {
                if (!nextLevel) throw new InvalidDataException("levels/normal/2.json is not a valid level");
                LevelSceneUi.Build(s, new LevelFile());
            });
            // Navigation and game data must exist before Load, which goes through
            // NavigationController.Instance and loads whatever level the record names.
            BootScene.CreateNavigation();
            GameData.CreateInstance(true);
            Data.currentMode = 0;
            Data.level = Data.levelID = 1;
            Load();
        }

        public UserData Data => UserData.Instance;
        /// <summary>The offer while it is open (an advertisement or a message may lie above it), else none.</summary>
        public UIUnlockArtLevel? Overlay => UIManager.Instance?.FindGroup<UIUnlockArtLevel>() is { } g && g.GameObject.ActiveSelf ? g : null;

        public void Load()
        {
            NavigationController.Instance!.LoadCurrentLevel(null, false);
            // Level 2 has the screens alone and no controller to report a start, so reaching its
            // scene counts as loaded.
            Assert.True(Host.RunUntil(() => GameplayManager.Instance is { IsStarted: true } || SceneManager.ActiveScene.Name == "Scenes/Levels/2", 300));
            Host.RunSeconds(0.6); // the overlay's pop-in
        }

        public void Tap(Component control) => Host.Tap(control);

        public void Dispose()
        {
            Host.Dispose();
            Save.Dispose();
        }
    }

    [Fact]
    public void A_locked_art_level_opens_under_the_offer_with_the_board_picture()
    {
        using var kit = new ArtKit();
        var overlay = kit.Overlay;
        Assert.Same(overlay, UIManager.Instance!.TopUIGroup);
        Assert.Equal(ArtScene, overlay!.uiData!.SceneId);
        // The same picture object must travel from the level controller to the offer, not a second
        // capture.
        Assert.Same(GameplayManager.Instance!.levelScreenShot, overlay.uiData.LevelScreenShot);
        Assert.NotNull(overlay.imgLevelScreenShot!.Sprite);
        Assert.Equal("Ring", overlay.txtArtName!.Value);
    }

    [Fact]
    public void Unlocking_for_an_advertisement_remembers_the_scene_and_the_offer_does_not_come_back()
    {
        using var kit = new ArtKit();
        // Clears the saves counted during set-up, so the later check sees those made by the
        // unlock.
        kit.Save.TakeSaveCount();
        kit.Tap(kit.Overlay!.btnUnlock!);
        Assert.True(kit.Overlay!.btnUnlock!.Interactable); // given back right after the request
        AdKit.WatchToTheEnd(kit.Host);
        // Overlay turns null once the offer's object is inactive, so its closing needs time to
        // finish first.
        kit.Host.RunSeconds(0.6);

        Assert.Null(kit.Overlay);
        Assert.Equal(new[] { ArtScene }, kit.Data.artLevelsUnlocked);
        Assert.True(kit.Save.TakeSaveCount() > 0);
        Assert.Contains("level_art_unlock:level=1", AnalyticsManager.Recent);
        Assert.Equal(ArtScene, SceneManager.ActiveScene.Name); // the level stays and is played

        // Loads the same level again through the navigation; the stored scene id is what now keeps
        // the offer away.
        kit.Load();
        Assert.Null(kit.Overlay);
        Assert.IsType<UIIngame>(UIManager.Instance!.TopUIGroup);
    }

    [Fact]
    public void Skipping_goes_to_the_next_level_and_leaves_the_art_level_locked()
    {
        using var kit = new ArtKit();
        kit.Tap(kit.Overlay!.btnSkip!);
        Assert.True(kit.Host.RunUntil(() => SceneManager.ActiveScene.Name == "Scenes/Levels/2", 300));

        Assert.Contains("level_art_skip:level=1", AnalyticsManager.Recent);
        Assert.Equal((2, 2), (kit.Data.level, kit.Data.levelID));
        Assert.Empty(kit.Data.artLevelsUnlocked);

        // Winding both numbers back from 2 to 1 returns the player to the art level, which must
        // still be locked.
        kit.Data.level = kit.Data.levelID = 1;
        kit.Load();
        Assert.NotNull(kit.Overlay);
    }

    [Fact]
    public void A_skip_whose_next_level_cannot_load_keeps_the_player_and_the_offer_here()
    {
        using var kit = new ArtKit(nextLevel: false);
        kit.Tap(kit.Overlay!.btnSkip!);
        // No scene change will come to wait for, so a fixed second gives the failing load time to
        // end.
        kit.Host.RunSeconds(1);
        Assert.Equal(ArtScene, SceneManager.ActiveScene.Name);
        Assert.Equal((1, 1), (kit.Data.level, kit.Data.levelID));
        var overlay = kit.Overlay;
        Assert.NotNull(overlay);
        Assert.Same(overlay, UIManager.Instance!.TopUIGroup);
        Assert.True(overlay!.btnSkip!.Interactable);
        // The offer must sit in the stack exactly once; a second entry would survive a single
        // close.
        Assert.Single(UIManager.Instance.currentOverlayGroups, g => g == overlay);
    }

    [Fact]
    public void Without_an_advertisement_nothing_changes_and_the_player_may_still_skip()
    {
        using var kit = new ArtKit();
        AppLovinManager.AdAvailable = false;
        kit.Tap(kit.Overlay!.btnUnlock!);
        // With no advertisement showing, this just lets the time pass and taps nothing.
        AdKit.WatchToTheEnd(kit.Host);
        kit.Host.RunSeconds(0.6);
        Assert.NotNull(kit.Overlay);
        Assert.True(kit.Overlay!.btnUnlock!.Interactable);
        Assert.True(kit.Overlay.btnSkip!.Interactable);
        Assert.Empty(kit.Data.artLevelsUnlocked);
    }

    [Fact]
    public void Without_data_the_offer_logs_the_fault_and_shows_without_a_picture()
    {
        using var kit = new ArtKit();
        var overlay = kit.Overlay!;
        using var log = Log.Capture();
        // The offer is already open with its picture, so showing it again without data must also
        // clear the old one.
        overlay.Show(null, null);
        Assert.True(overlay.GameObject.ActiveSelf);
        Assert.Null(overlay.imgLevelScreenShot!.Sprite);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("UIUnlockArtLevel: no data was given"));
    }
}
