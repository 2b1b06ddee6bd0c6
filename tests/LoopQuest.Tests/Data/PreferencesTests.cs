/*
 * Covers the settings kept in preferences and the conversion of moments to text. FreshStore puts
 * an empty in-memory store behind the static Prefs and returns it, so a test can write through
 * DataHelper and read the raw key, or the other way round. The TimeUtils tests need no store.
 */
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Data;

public class PreferencesTests
{
    static PreferenceStore FreshStore(HeadlessHost host)
    {
        var store = PreferenceStore.InMemory();
        Prefs.Use(store);
        return store;
    }

    [Fact]
    public void Fresh_install_reads_the_defaults_and_writes_nothing()
    {
        using var host = new HeadlessHost();
        var store = FreshStore(host);
        Assert.Equal((1f, 1f, "", 0, false),
            (DataHelper.MusicVolume, DataHelper.SfxVolume, DataHelper.CurrentThemeId, DataHelper.PopupUnlockNewThemeItemStackTimes, DataHelper.HasShowTutorialHardModeControl));
        // Reading a default must not save it, so the store is still empty after five reads.
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Properties_store_under_their_keys()
    {
        using var host = new HeadlessHost();
        var store = FreshStore(host);
        DataHelper.SfxVolume = 0;
        DataHelper.CurrentThemeId = "Dark";
        DataHelper.PopupUnlockNewThemeItemStackTimes = -1;
        DataHelper.HasShowTutorialHardModeControl = true;

        // The fallback of 9 differs from the stored 0, so a missing key could not pass; the 7
        // further down does the same for the flag.
        Assert.Equal(0f, store.GetFloat("SfxVolume", 9));
        Assert.Equal("Dark", store.GetString("THEME_ID_KEY"));
        Assert.Equal(-1, store.GetInt("PopupUnlockNewThemeItemStackTimes"));
        Assert.Equal(1, store.GetInt("HAS_SHOW_TUTORIAL_HARD_MODE_CONTROL"));

        // Written behind the property's back to show that it reads the store afresh.
        store.SetFloat("MusicVolume", 0.25f);
        Assert.Equal(0.25f, DataHelper.MusicVolume);

        // Only exactly 1 reads as completed.
        store.SetInt("HAS_SHOW_TUTORIAL_HARD_MODE_CONTROL", 2);
        Assert.False(DataHelper.HasShowTutorialHardModeControl);
        DataHelper.HasShowTutorialHardModeControl = false;
        Assert.Equal(0, store.GetInt("HAS_SHOW_TUTORIAL_HARD_MODE_CONTROL", 7));
    }

    [Fact]
    public void Sound_volume_changes_reach_only_the_latest_listener_of_the_key()
    {
        using var host = new HeadlessHost();
        FreshStore(host);
        var first = new List<object>();
        var second = new List<object>();
        DataHelper.RegisterDataChangedCallback("SfxVolume", first.Add);
        // Registering again under a key replaces the earlier callback instead of adding to it.
        DataHelper.RegisterDataChangedCallback("SfxVolume", second.Add);

        DataHelper.SfxVolume = 0f;
        DataHelper.CurrentThemeId = "White"; // triggers nothing
        // A trigger for a key nobody listens to must pass quietly.
        DataHelper.events.TriggerEvent("ignored", "NoListener");

        Assert.Empty(first);
        Assert.Equal([0f], second);
    }

    /// <summary>
    /// Null and empty text are treated as no moment and are not logged. "-1" and the last row do
    /// parse as a long but lie outside DateTime's range, while the twenty-digit row overflows a
    /// long.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("-1", true)]
    [InlineData("99999999999999999999", true)]
    [InlineData("3155378976000000000", true)] // one tick past the last moment
    public void Unreadable_moments_read_as_the_start_of_year_1(string? text, bool logs)
    {
        using var log = Log.Capture();
        Assert.Equal(default, TimeUtils.ToDateTime(text));
        Assert.Equal(logs, log.Contains(LogLevel.Error, "Invalid date time format"));
    }

    [Fact]
    public void A_moment_is_stored_as_plain_tick_digits_and_reads_back_exactly()
    {
        // The extra 1234567 ticks are 0.1234567 s, which would be lost if only milliseconds were
        // kept.
        var moment = new DateTime(2031, 12, 24, 23, 59, 58, DateTimeKind.Utc).AddTicks(1234567);
        var text = TimeUtils.ToTicksAsString(moment);
        Assert.Equal(moment.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.Matches("^[0-9]+$", text);
        // Ticks are compared because the stored digits carry no DateTimeKind.
        Assert.Equal(moment.Ticks, TimeUtils.ToDateTime(text).Ticks);
    }
}
