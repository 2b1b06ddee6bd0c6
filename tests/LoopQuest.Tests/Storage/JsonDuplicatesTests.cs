/*
 * JsonDuplicates.Find returns the path of the first repeated key, or null when there is none.
 * PreferenceStore and BuildSettings put that path in one warning per read and go on with the last
 * value.
 */
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Storage;

/// <summary>A key written twice: the last one counts, and the reader says so once.</summary>
public class JsonDuplicatesTests
{
    /// <summary>
    /// In the first row "a" is repeated too, but the second "c" comes earlier in the text, so b.c
    /// is named. In the last row the two "x" keys sit in different objects and do not clash.
    /// </summary>
    [Theory]
    [InlineData("""{ "a": 1, "b": { "c": 1, "c": 2 }, "a": 2 }""", "b.c")]
    [InlineData("""{ "list": [ { "x": 1 }, { "x": 1, "y": 2, "x": 3 } ] }""", "list[1].x")]
    [InlineData("""{ "a": { "x": 1 }, "b": { "x": 1 } }""", null)]
    public void The_first_key_given_twice_is_named_by_its_path(string json, string? path) =>
        Assert.Equal(path, JsonDuplicates.Find(json, default));

    [Fact]
    public void Preferences_and_build_settings_keep_the_last_value_and_say_so_once()
    {
        using var dir = new TempDataDir();
        var prefs = dir.File(PreferenceStore.FileName);
        File.WriteAllText(prefs, """{ "version": 1, "int": { "a": 1, "a": 2, "b": 1, "b": 3 } }""");
        using var log = Log.Capture();

        // Two stores are opened, so the same warning is expected twice below. "int.b" is repeated
        // as well but goes unnamed, as each read reports only its first duplicate.
        Assert.Equal((2, 3), (new PreferenceStore(prefs).GetInt("a"), new PreferenceStore(prefs).GetInt("b")));
        var settings = BuildSettings.FromJson("""{ "developerCode": "1111", "developerCode": "2222" }""");
        Assert.Equal("2222", settings.GetString("developerCode"));

        Assert.Equal([
            $"PreferenceStore: '{prefs}': the key \"int.a\" appears more than once; the last one is used.",
            $"PreferenceStore: '{prefs}': the key \"int.a\" appears more than once; the last one is used.",
            "BuildSettings: settings: the key \"developerCode\" appears more than once; the last one is used."],
            log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }
}
