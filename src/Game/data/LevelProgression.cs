namespace LoopQuest.Game.Data;

/// <summary>
/// The rules of level progression over the player record: jumps, the next level, levels removed by remote
/// configuration, and the draw past the last level. The record holds the numbers; these rules move them.
/// </summary>
public static class LevelProgression
{
    /// <summary>Jumps to level <paramref name="lv"/> of mode 0 or 1 (shown number and scene); other modes do nothing.</summary>
    public static void SetLevel(UserData d, int lv, int mode)
    {
        if (mode == 1)
        {
            d.hardLevel = d.hardLevelID = lv;
            VerifyHardLevel(d);
        }
        else if (mode == 0)
        {
            d.level = d.levelID = lv;
            VerifyLevel(d);
        }
    }

    /// <summary>Advances mode 0 or 1 by one level; the scene number follows the shown number.</summary>
    public static void NextLevel(UserData d, int mode)
    {
        if (mode == 1)
        {
            d.hardLevel = d.hardLevelID = UserData.SaturatingAdd(d.hardLevel, 1);
            VerifyHardLevel(d);
        }
        else if (mode == 0)
        {
            d.level = d.levelID = UserData.SaturatingAdd(d.level, 1);
            VerifyLevel(d);
        }
    }

    /// <summary>
    /// Moves <see cref="UserData.levelID"/> past removed levels; past the last level it draws a scene from
    /// randomLevelFrom up to (not including) the last one, skipping removed levels. Always saves.
    /// </summary>
    public static void VerifyLevel(UserData d)
    {
        var config = GameConfigController.Live;
        if (config != null)
            while (d.levelID < int.MaxValue && config.IsRemovedLevel(d.levelID)) d.levelID++;

        // Without a level count there is nothing to draw from: the scene number stays as it is.
        var data = GameData.Live;
        if (data != null && d.levelID > data.totalLevels)
        {
            var from = config?.randomLevelFrom ?? GameConfigController.DefaultRandomLevelFrom;
            d.levelID = DrawLevel(Math.Max(1, from), data.totalLevels, config, d.levelID);
        }
        d.Save();
    }

    /// <summary>Past the last hard level, draws a hard scene from 1 up to (not including) the last one. Always saves.</summary>
    public static void VerifyHardLevel(UserData d)
    {
        var data = GameData.Live;
        if (data != null && d.hardLevelID > data.totalHardLevels)
            d.hardLevelID = DrawLevel(1, data.totalHardLevels, null, d.hardLevelID);
        d.Save();
    }

    /// <summary>
    /// A uniform draw from [<paramref name="from"/>, <paramref name="total"/>) of the levels that are not
    /// removed. When that range holds none (randomLevelFrom not below the count, or all removed), the draw
    /// widens to every level 1..<paramref name="total"/> that is not removed; with none at all the scene
    /// number stays <paramref name="current"/>. So it always ends.
    /// </summary>
    static int DrawLevel(int from, int total, GameConfigController? config, int current)
    {
        var n = CountPlayable(from, total - 1, config);
        if (n > 0) return PickPlayable(from, total - 1, config, UserData.Random.Next(n));
        n = CountPlayable(1, total, config);
        if (n > 0) return PickPlayable(1, total, config, UserData.Random.Next(n));
        return current;
    }

    static int CountPlayable(int first, int last, GameConfigController? config)
    {
        var n = 0;
        for (var id = first; id <= last && id > 0; id++)
            if (config == null || !config.IsRemovedLevel(id)) n++;
        return n;
    }

    static int PickPlayable(int first, int last, GameConfigController? config, int index)
    {
        for (var id = first; id <= last; id++)
        {
            if (config != null && config.IsRemovedLevel(id)) continue;
            if (index-- == 0) return id;
        }
        return last;
    }
}
