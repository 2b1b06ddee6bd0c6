/*
 * Pins the preference file from both sides: what PreferenceStore writes and reads back, and what
 * it does with a file it cannot use. Most tests write through one store and check through a second
 * one opened on the same path, so the values must have passed through the disk. An unusable file
 * is moved to a ".corrupt-" name and the store starts empty; until that move succeeds, Save
 * refuses to write. The tests with a HeadlessHost go through the static Prefs instead, and cover
 * the delayed save, the retry and the save at quit.
 */
using System.Text;
using LoopQuest.Engine;

namespace LoopQuest.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_of_each_kind_survive_a_new_store_and_keep_their_kind()
    {
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        var store = new PreferenceStore(path);
        store.SetInt("first_open", 1);
        store.SetInt("min", int.MinValue);
        store.SetFloat("MusicVolume", 0.3f);
        // JSON has no number for infinity, so this value checks that the store has its own way to
        // write one.
        store.SetFloat("odd", float.NegativeInfinity);
        store.SetString("THEME_ID_KEY", "dark \"☾\"\n");
        // Null is kept as empty text, not as a removal: the key exists afterwards and reads as ""
        // even when a default is given.
        store.SetString("empty", null);
        // Setting a key as another kind replaces the old entry, so "retyped" must end up as text
        // only and count once.
        store.SetInt("retyped", 7);
        store.SetString("retyped", "now text");
        store.SetInt("gone", 3);
        store.DeleteKey("gone");
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        var again = new PreferenceStore(path);

        Assert.Equal(1, again.GetInt("first_open"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(0.3f, again.GetFloat("MusicVolume"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("odd"));
        Assert.Equal("dark \"☾\"\n", again.GetString("THEME_ID_KEY"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("now text", again.GetString("retyped"));
        Assert.False(again.HasKey("gone"));
        // Nine keys would be a miscount: "gone" is deleted and "retyped" counts once, which leaves
        // first_open, min, MusicVolume, odd, THEME_ID_KEY, empty and retyped.
        Assert.Equal(7, again.Count);
        // A key read as another kind gives the default rather than a converted value.
        Assert.Equal(-1, again.GetInt("MusicVolume", -1));
        Assert.Equal(9f, again.GetFloat("first_open", 9f));
        Assert.Equal("d", again.GetString("first_open", "d"));
    }

    [Fact]
    public void Delete_all_reaches_the_file_and_unchanged_sets_do_not_rewrite_it()
    {
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        var store = new PreferenceStore(path);
        store.SetFloat("SfxVolume", 1f);
        store.Save();

        // Setting the value already held leaves the store clean, so callers may repeat a set
        // without causing a write.
        store.SetFloat("SfxVolume", 1f);
        Assert.False(store.IsDirty);

        store.DeleteAll();
        Assert.True(store.Save());
        Assert.Equal(0, new PreferenceStore(path).Count);
    }

    /// <summary>
    /// Each row holds a label, the raw bytes of the file and the start of the expected reason.
    /// Reasons that end in ": " or "(" are cut there because the parser's own wording follows, and
    /// the test should not depend on it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "the file is empty" },
        { "blank", "  \n"u8.ToArray(), "the file is empty" },
        { "truncated", """{ "version": 1, "int": { "first_open": 1, "app_op"""u8.ToArray(), "not valid JSON: " },
        { "not text", [0xFF, 0xFE, 0x00, 0x01], "not valid JSON: " },
        { "array", "[1, 2]"u8.ToArray(), "the top level is an array, not an object" },
        { "no version", """{ "int": {} }"""u8.ToArray(), "it has no \"version\"" },
        { "newer", """{ "version": 2 }"""u8.ToArray(), "\"version\" is 2, this game reads version 1" },
        { "section kind", """{ "version": 1, "float": [] }"""u8.ToArray(), "\"float\" is an array, not an object" },
        { "value kind", """{ "version": 1, "int": { "a": 1, "b": "2" } }"""u8.ToArray(), "\"int\" value \"b\" is \"2\", not a 32-bit whole number" },
        { "fraction", """{ "version": 1, "int": { "a": 1.5 } }"""u8.ToArray(), "\"int\" value \"a\" is 1.5, not a 32-bit whole number" },
        // Bytes that are not UTF-8 inside a text or a key: the parser throws where the value is read.
        { "bad text", [.. """{ "version": 1, "string": { "THEME_ID_KEY": "da"""u8, 0xC3, 0x28, .. "\" } }"u8], "it cannot be read (" },
        { "bad key", [.. """{ "version": 1, "int": { "a"""u8, 0xFF, .. "\": 1 } }"u8], "it cannot be read (" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unusable_file_reads_as_empty_with_one_error_and_is_kept_aside(string what, byte[] content, string reason)
    {
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllBytes(path, content);
        using var log = Log.Capture();

        var store = new PreferenceStore(path);

        Assert.Equal(0, store.Count);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        // The kept file's name ends in a part the test cannot predict, so it is found by pattern.
        // There must be exactly one.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*"));
        // The message is checked from both ends, which leaves room in the middle for the parser's
        // detail.
        Assert.StartsWith($"PreferenceStore: preferences file '{path}' is unusable ({reason}", error.Message);
        Assert.EndsWith($"; starting with no preferences. The old file was kept as '{Path.GetFileName(aside)}'.", error.Message);
        Assert.Equal(content, File.ReadAllBytes(aside));

        // The next save writes a fresh file beside the kept one.
        store.SetInt("first_open", 1);
        Assert.True(store.Save(), what);
        Assert.Equal(1, new PreferenceStore(path).GetInt("first_open"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("endless device", "not a regular file")]
    public void A_file_that_is_not_a_regular_file_neither_blocks_nor_grows(string kind, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        // Nothing ever writes to this pipe, so an ordinary open for reading would wait forever.
        // The link to /dev/zero would instead supply bytes without end.
        if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        else File.CreateSymbolicLink(path, "/dev/zero");
        using var log = Log.Capture();

        var store = new PreferenceStore(path);

        Assert.Equal(0, store.Count);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"is unusable (it cannot be read: {reason}", error.Message);
        // Whatever stood at the path is moved aside, which frees the name for the regular file
        // that the save below writes.
        Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*"));
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
    }

    [Fact]
    public void A_huge_bad_value_is_quoted_by_a_short_prefix()
    {
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        // The key and the value are 300,000 characters each, so a message quoting either in full
        // would far exceed the 600 allowed below. The cut text still gives the full length.
        File.WriteAllText(path, $$"""{ "version": 1, "int": { "{{new string('k', 300_000)}}": "{{new string('v', 300_000)}}" } }""");
        using var log = Log.Capture();

        _ = new PreferenceStore(path);

        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(error.Message.Length < 600, error.Message.Length.ToString());
        Assert.Contains("\"kkkkk", error.Message);
        Assert.Contains("(300000 characters)", error.Message);
    }

    [Fact]
    public void An_unusable_file_that_cannot_be_moved_aside_is_not_overwritten()
    {
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllText(path, "[broken");
        // With the move refused, the broken file is the only copy of the player's old data, so
        // Save must return false and leave it untouched.
        var disk = new FlakyFiles { RefuseKeepAside = true };

        var store = new PreferenceStore(path, disk);
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.Equal("[broken", File.ReadAllText(path));

        disk.RefuseKeepAside = false;
        // Save tries the move again itself. The same store, still holding its change, can
        // therefore recover without being reopened.
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
        Assert.Equal("[broken", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".corrupt-*"))));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_write_is_cleared_when_the_store_opens()
    {
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        // This is the temporary name without a process id in it. Opening a store is enough to
        // clear it; no save is needed.
        var temp = dir.File("." + PreferenceStore.FileName + ".tmp");
        File.WriteAllText(temp, "{ half");

        Assert.Equal(0, new PreferenceStore(path).Count);
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void Missing_file_is_an_empty_store_without_an_error()
    {
        using var dir = new TempDataDir();
        using var log = Log.Capture();

        var store = new PreferenceStore(dir.File(PreferenceStore.FileName));

        Assert.Equal(0, store.Count);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        // Opening alone creates nothing on disk; the file first appears with a save.
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Running_game_saves_a_second_after_a_change_and_at_quit()
    {
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        // The host finds its preferences through the data folder that TempDataDir has just set, so
        // the folder must come first.
        using (var host = new HeadlessHost())
        {
            Prefs.SetInt("first_open", 1);
            host.RunSeconds(0.5);
            Assert.False(File.Exists(path));
            // Half a second was too early for the save; 1.1 seconds in all is past the one-second
            // delay.
            host.RunSeconds(0.6);
            Assert.Equal(1, new PreferenceStore(path).GetInt("first_open"));

            Prefs.SetFloat("SfxVolume", 0f);
            // One frame is far short of the delay, so only disposing the host can write this
            // change. The value 0 is checked against a default of 1 to tell a stored zero from a
            // missing key.
            host.Step();
        }
        Assert.Equal(0f, new PreferenceStore(path).GetFloat("SfxVolume", 1f));

        using (new HeadlessHost())
        {
            Assert.Equal(1, Prefs.GetInt("first_open"));
            Assert.Equal(0f, Prefs.GetFloat("SfxVolume", 1f));
        }
    }

    [Fact]
    public void Refused_write_keeps_the_change_and_a_later_retry_saves_it()
    {
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        // A folder where the file should be makes every write fail.
        Directory.CreateDirectory(path);
        using var log = Log.Capture();
        using var host = new HeadlessHost();

        Prefs.SetString("THEME_ID_KEY", "dark");
        host.RunSeconds(1.1);
        // Exactly one error after 1.1 seconds: the first attempt has failed, and the store does
        // not try again every frame.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("AtomicFile: will not write"));
        Assert.True(Prefs.Store!.IsDirty);

        Directory.Delete(path);
        // No further change is made here, so the save must come from the retry of the change still
        // pending.
        host.RunSeconds(2.1);
        Assert.False(Prefs.Store.IsDirty);
        Assert.Equal("dark", new PreferenceStore(path).GetString("THEME_ID_KEY"));
    }

    [Fact]
    public void Without_a_running_loop_reads_give_defaults_and_writes_are_reported()
    {
        using var log = Log.Capture();

        // No host is created in this test. The write is dropped with an error that names the key,
        // and the read below gives its default of 5, not 1.
        Prefs.SetInt("first_open", 1);

        Assert.Equal(5, Prefs.GetInt("first_open", 5));
        Assert.True(log.Contains(LogLevel.Error, "Prefs: no game loop is running; the change to 'first_open' was dropped."));
    }

    [Fact]
    public void File_is_readable_json_with_a_version_and_sorted_sections()
    {
        using var dir = new TempDataDir();
        var path = dir.File(PreferenceStore.FileName);
        var store = new PreferenceStore(path);
        // The keys are set out of order on purpose: the file must list the sections as int, float,
        // string and sort the keys inside each, whatever the order of the calls.
        store.SetString("b", "x");
        store.SetInt("z", 2);
        store.SetInt("a", 1);
        store.SetFloat("f", 0.5f);
        store.Save();

        // Line endings are evened out so that the comparison holds on every platform. The expected
        // text has no line break after the last brace.
        var text = File.ReadAllText(path, Encoding.UTF8).ReplaceLineEndings("\n");
        Assert.Equal("""
            {
              "version": 1,
              "int": {
                "a": 1,
                "z": 2
              },
              "float": {
                "f": 0.5
              },
              "string": {
                "b": "x"
              }
            }
            """, text);
    }
}
