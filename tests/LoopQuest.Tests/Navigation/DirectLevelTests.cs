/*
 * Runs the whole program headless with --level over a saved record that stands at level 7, then
 * checks the start event and the record it leaves.
 */
using LoopQuest.Engine;
using LoopQuest.Game;
using LoopQuest.Tests.Data;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Tests.Navigation;

public class DirectLevelTests
{
    [Theory]
    [InlineData("normal/9", "level_start:level=9")]
    [InlineData("hard/2", "level_hard_start:level=2")]
    public void A_level_opened_from_the_command_line_is_the_level_shown_and_counted(string level, string started)
    {
        using var box = new SaveSandbox();
        var saved = UserData.Instance;
        // 7 is neither level asked for, so a changed record and an untouched one can be told
        // apart.
        saved.level = saved.levelID = 7;
        saved.Save();
        // The command line starts a run of its own, which reads the file again.
        GameRun.Begin();
        AnalyticsManager.ClearRecent();

        Assert.Equal(0, LoopQuest.Program.Run(["--level", level, "--headless", "--frames", "30", "--data-dir", box.Folder], TextWriter.Null, TextWriter.Null));

        Assert.Contains(started, AnalyticsManager.Recent);
        var d = UserData.Instance;
        if (level.StartsWith("hard"))
            Assert.Equal((1, 2, 2, 7), (d.currentMode, d.hardLevel, d.hardLevelID, d.level));
        else
            Assert.Equal((0, 9, 9), (d.currentMode, d.level, d.levelID));
    }
}
