/*
 * Drives the home screen through navigation: the level map, the mode toggles and Play, the heart
 * and diamond counters, and the buttons that open other screens. Home builds a NavKit, adds the
 * GameData object, lets the test edit the player record and only then loads the home scene, so the
 * screen opens on the edited values. Tests tap controls and compare the screen with UserData and
 * with the number of saves since the last reading. The single-node test needs no navigation and
 * wires its row by hand.
 */
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game;
using LoopQuest.Tests.Navigation;

namespace LoopQuest.Tests.Screens;

public class HomeScreenTests
{
    /// <summary>The real home scene over a fresh record, with the data holder the counters listen to.</summary>
    sealed class Home : IDisposable
    {
        public readonly NavKit Kit;

        /// <summary>
        /// Each pair in levels names a level scene the test can visit, as (3, 1) for hard level 3.
        /// setUp edits the record before home is loaded.
        /// </summary>
        public Home(Action<UserData>? setUp = null, params (int Level, int Mode)[] levels)
        {
            Kit = new NavKit(levels);
            var holder = new GameObject("GameData").AddComponent<GameData>();
            // Without this the holder would be destroyed with the starting scene when GoHome loads
            // the next one.
            GameObject.DontDestroyOnLoad(holder.GameObject);
            setUp?.Invoke(Kit.Data);
            // The baseline is taken after setUp and before GoHome, so a save made while home opens
            // is counted.
            Saves = UserDataHelper.SaveCount;
            GoHome();
        }

        /// <summary>
        /// Looked up on each access; after another GoHome, read it again instead of keeping the
        /// earlier screen.
        /// </summary>
        public UISelectMode Screen => Kit.Current<UISelectMode>();
        public int Saves { get; private set; }

        /// <summary>
        /// Returns the saves since the last reading and moves the baseline: a count going from 3 to
        /// 5 gives 2, and an immediate second call gives 0.
        /// </summary>
        public int TakeSaves()
        {
            var n = UserDataHelper.SaveCount - Saves;
            Saves = UserDataHelper.SaveCount;
            return n;
        }

        public void GoHome()
        {
            var done = false;
            Kit.Nav.LoadSceneSelectMode(() => done = true);
            // Waits for the callback and for the cover to go, because tests tap the screen
            // straight afterwards.
            Kit.Until(() => done && !Kit.Cover.IsShown);
        }

        /// <summary>
        /// Mode 0 is the normal row and 1 the hard row. Find gives null when no row matches, and
        /// the test then fails at its first use.
        /// </summary>
        public UILevelNodeGroup Row(int mode) => Screen.uiLevelNodeGroups.Find(g => g.mode == mode)!;

        /// <summary>The row as "number:status" per node, e.g. "11:Completed 12:Active".</summary>
        public static string Read(UILevelNodeGroup row)
        {
            var parts = new List<string>();
            foreach (var node in row.uiLevelNodes)
            {
                var number = node.txtLevels[0].Value;
                Assert.All(node.txtLevels, t => Assert.Equal(number, t.Value));
                // A completed node is recognised by having neither panel on; both on at once is an
                // error.
                var active = node.pnlActive!.ActiveSelf;
                var ahead = node.pnlInActive!.ActiveSelf;
                Assert.False(active && ahead, "a node shows both looks");
                parts.Add(number + ":" + (active ? "Active" : ahead ? "InActive" : "Completed"));
            }
            return string.Join(" ", parts);
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// The row of five starts one level before the current one but never below 1: current 12 gives
    /// 11 to 15, while current 1 and 2 both give 1 to 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "1:Active 2:InActive 3:InActive 4:InActive 5:InActive")]
    [InlineData(0, 12, "11:Completed 12:Active 13:InActive 14:InActive 15:InActive")]
    [InlineData(1, 2, "1:Completed 2:Active 3:InActive 4:InActive 5:InActive")]
    // A damaged record still starts the map at level 1.
    [InlineData(0, 0, "1:Active 2:InActive 3:InActive 4:InActive 5:InActive")]
    public void The_map_shows_the_level_before_the_current_one_and_those_ahead(int mode, int current, string expected)
    {
        using var home = new Home(d =>
        {
            d.currentMode = mode;
            // The other mode's level differs, so a row reading the wrong one shows it.
            d.level = mode == 0 ? current : 30;
            d.hardLevel = mode == 1 ? current : 30;
        });

        var shown = home.Row(mode);
        Assert.True(shown.GameObject.ActiveSelf);
        // 1 - mode is the other mode's row, which must be hidden.
        Assert.False(home.Row(1 - mode).GameObject.ActiveSelf);
        Assert.Equal(expected, Home.Read(shown));
    }

    [Fact]
    public void A_single_node_row_shows_the_level_just_passed()
    {
        using var host = new HeadlessHost();
        using var save = new Data.SaveSandbox();
        // A single node gets the first place of the row, the level before the current one: 12
        // gives 11. Its panels are not assigned, so UpdateUI must manage without them.
        UserData.Instance.level = 12;
        var row = new GameObject("row").AddComponent<UILevelNodeGroup>();
        var node = new GameObject("node").AddComponent<UILevelNode>();
        var text = new GameObject("text").AddComponent<Text>();
        node.txtLevels.Add(text);
        row.uiLevelNodes.Add(node);

        row.UpdateUI();

        Assert.Equal("11", text.Value);
    }

    [Fact]
    public void A_record_in_hard_mode_opens_on_the_hard_row_and_saves_only_when_the_toggle_changes()
    {
        // The normal level, 9, differs from the hard level, 4, so the label "Level 4" proves that
        // the screen follows the mode.
        using var home = new Home(d => { d.currentMode = 1; d.hardLevel = 4; d.level = 9; });
        var screen = home.Screen;

        Assert.True(screen.tglHardMode!.IsOn);
        Assert.False(screen.tglNormalMode!.IsOn);
        Assert.StartsWith("3:Completed 4:Active", Home.Read(home.Row(1)));
        Assert.Equal("Level 4", screen.txtLevel!.Value);
        Assert.True(screen.btnPlay!.Interactable);
        // This one save was made while home opened with the hard toggle going on.
        Assert.Equal(1, home.TakeSaves());

        // Shown again with the toggle still on: refreshed, not saved.
        home.Kit.Data.hardLevel = 6;
        UIManager.Instance!.ShowUIGroup<UISelectMode>();
        Assert.StartsWith("5:Completed 6:Active", Home.Read(home.Row(1)));
        Assert.Equal(0, home.TakeSaves());
    }

    [Fact]
    public void Switching_mode_saves_at_once_and_Play_loads_that_mode_without_hearts()
    {
        // There are no hearts, and the restore time is set to now so that none grows back before
        // the check after Play.
        using var home = new Home(d => { d.level = 2; d.hardLevel = d.hardLevelID = 3; d.heartData.CurrentHeart = 0; d.heartData.LastTimeRestoreHeart = TimeUtils.ToTicksAsString(DateTimeManager.Now); }, (3, 1), (2, 0));
        var screen = home.Screen;
        // Drops the saves made while home opened, so the next count belongs to the tap alone.
        home.TakeSaves();

        home.Kit.Tap(screen.tglHardMode!);
        Assert.Equal(1, home.Kit.Data.currentMode);
        Assert.Equal(1, home.TakeSaves());
        Assert.False(screen.tglNormalMode!.IsOn);
        Assert.False(home.Row(0).GameObject.ActiveSelf);
        Assert.StartsWith("2:Completed 3:Active", Home.Read(home.Row(1)));

        // Tapping the toggle that is on is no choice at all.
        home.Kit.Tap(screen.tglHardMode!);
        Assert.True(screen.tglHardMode!.IsOn);
        Assert.Equal(0, home.TakeSaves());

        home.Kit.Tap(screen.btnPlay!);
        home.Kit.Until(() => home.Kit.Active == "Scenes/HardLevels/3" && !home.Kit.Cover.IsShown);
        // The level opened with zero hearts and took none, so the count has not gone below zero
        // either.
        Assert.Equal(0, home.Kit.Data.heartData.CurrentHeart);

        // The mode chosen before the level must still be selected on return; going back to normal
        // then swaps the rows again.
        home.GoHome();
        Assert.True(home.Screen.tglHardMode!.IsOn);
        home.Kit.Tap(home.Screen.tglNormalMode!);
        Assert.Equal(0, home.Kit.Data.currentMode);
        Assert.True(home.Row(0).GameObject.ActiveSelf);
        Assert.False(home.Row(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_counters_read_the_record_and_follow_their_own_item_only()
    {
        using var home = new Home(d => { d.diamonds = 40; d.heartData.CurrentHeart = 5; }, (1, 0));
        var screen = home.Screen;
        var hearts = screen.uiHeartData!;
        var diamonds = screen.uiDiamonds!.txtDiamonds!;

        // One state: the count, with no placeholder countdown and no contradicting badge.
        Assert.Equal("5/5", hearts.txtHeartCount!.Value);
        Assert.False(hearts.txtHeartRegenTime!.GameObject.ActiveInHierarchy);
        Assert.False(hearts.imgUnlimitedHeart!.GameObject.ActiveInHierarchy);
        Assert.Equal("40", diamonds.Value);

        var data = home.Kit.Data;
        // Writing the field directly raises no notice, and the coin notice is not the diamond
        // counter's, so 40 stays on screen. The diamond notice then shows the record's 90 + 2 =
        // 92, not 40 + 2.
        data.diamonds = 90;
        data.AddItem(UserData.Coin, 5);
        Assert.Equal("40", diamonds.Value);
        data.AddItem(UserData.Diamond, 2);
        Assert.Equal("92", diamonds.Value);

        Assert.True(data.ConsumeItem(UserData.Heart, 2));
        Assert.Equal("3/5", hearts.txtHeartCount.Value);

        // Once home is gone its counters no longer listen.
        home.Kit.Nav.LoadLevel(1, 0, null, false);
        home.Kit.Until(() => home.Kit.Active == "Scenes/Levels/1");
        // The text objects are still held here although their scene is gone. A counter still
        // listening would change them or log an error.
        using var log = Log.Capture();
        data.AddItem(UserData.Diamond, 1);
        data.AddItem(UserData.Heart, 1);
        Assert.Equal("92", diamonds.Value);
        Assert.Equal("3/5", hearts.txtHeartCount.Value);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A tab of -1 means that no shop tab is checked.
    /// </summary>
    [Theory]
    [InlineData("btnTheme", "UITheme", -1)]
    [InlineData("btnShop", "UIShop", -1)]
    [InlineData("UIDiamonds", "UIShop", UIDiamonds.ShopTab)]
    public void Themes_shop_and_the_diamond_counter_open_their_screens_over_home(string control, string group, int tab)
    {
        using var home = new Home();
        var screen = home.Screen;
        // Any name without its own arm falls through to the diamond counter's button, so a
        // mistyped name would test that one.
        Component target = control switch
        {
            "btnTheme" => screen.btnTheme!,
            "btnShop" => screen.btnShop!,
            _ => screen.uiDiamonds!.btnBuyMore!,
        };

        home.Kit.Tap(target);

        var top = UIManager.Instance!.TopUIGroup!;
        Assert.Equal(group, top.GetType().Name);
        Assert.True(top.GameObject.ActiveSelf);
        // Home stays the current group while the new screen is on top, which shows that it was
        // opened as an overlay and did not replace home.
        Assert.Same(screen, UIManager.Instance.currentGroup);
        if (top is UIShop shop && tab >= 0) Assert.True(shop.toggles[tab].IsOn);
    }
}
