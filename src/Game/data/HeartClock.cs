using LoopQuest.Engine;

namespace LoopQuest.Game.Data;

/// <summary>The heart clock over the player record: hearts spent, and one back per <see cref="RestoreSeconds"/>.</summary>
public static class HeartClock
{
    /// <summary>One heart comes back per this many seconds.</summary>
    public const int RestoreSeconds = 7200;
    const long RestoreTicks = RestoreSeconds * TimeSpan.TicksPerSecond;

    /// <summary>Takes hearts if there are enough, and saves; false (and no change) otherwise.</summary>
    public static bool Consume(UserData d, int amount)
    {
        if (d.heartData.CurrentHeart < amount) return false;
        d.heartData.CurrentHeart = UserData.SaturatingAdd(d.heartData.CurrentHeart, -(long)amount);
        if (!Restore(d)) d.Save();
        return true;
    }

    /// <summary>
    /// Restores one heart per <see cref="RestoreSeconds"/> since the last restore, keeping the part of an
    /// interval already run. True (and saved) when hearts came back. At full hearts it only stamps the time.
    /// </summary>
    public static bool Restore(UserData d)
    {
        var now = DateTimeManager.Now;
        if (d.heartData.CurrentHeart >= d.heartData.MaxHeart)
        {
            d.heartData.LastTimeRestoreHeart = TimeUtils.ToTicksAsString(now);
            return false;
        }
        var elapsed = now.Ticks - TimeUtils.ToDateTime(d.heartData.LastTimeRestoreHeart, $"heartData.LastTimeRestoreHeart of {Quote.Short(UserDataHelper.FilePath, FileLogSink.PathChars)}").Ticks;
        var restored = elapsed / RestoreTicks;
        if (restored <= 0) return false;
        d.heartData.CurrentHeart = (int)Math.Min(d.heartData.MaxHeart, d.heartData.CurrentHeart + restored);
        d.heartData.LastTimeRestoreHeart = TimeUtils.ToTicksAsString(new DateTime(now.Ticks - elapsed % RestoreTicks));
        d.Save();
        return true;
    }
}
