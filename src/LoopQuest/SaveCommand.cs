/*
 * Handles the save command from its words to an exit code. Run first strips the data-folder
 * option, because the default path is worked out only afterwards, then passes the rest to Show or
 * Edit. Show reads a record and prints it through ToJson. Edit checks that no game is running on
 * the folder, loads or creates a record, has Apply change it in memory one assignment at a time,
 * and writes the file once at the end. Helpers report a refusal as a message string, with null
 * meaning success, and their callers turn it into stderr text and an exit code.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest;

/// <summary>
/// The <c>save</c> command for testers: <c>save show [PATH]</c> prints the player record as JSON;
/// <c>save edit [PATH] field=value ...</c> changes fields and writes the file crash-safely. Needs no window
/// and no running game.
/// </summary>
public static class SaveCommand
{
    /// <summary>
    /// The field names are typed by hand here, so a case added to Apply must be added to this text
    /// too.
    /// </summary>
    const string Usage =
        "usage: save show [PATH]\n" +
        "       save edit [PATH] field=value ...\n" +
        "fields: IsLoaded, level, levelID, hardLevel, hardLevelID, currentMode, coins, diamonds, bomb, extraTime,\n" +
        "        heartData.CurrentHeart, heartData.MaxHeart, heartData.LastTimeRestoreHeart,\n" +
        "        artLevelsUnlocked=a,b  customRingColorIds=a,b  (comma-separated; empty for none),\n" +
        "        backgroundSettings.THEME=BACKGROUND, themeItems.ID.IsUnlocked|IsActivated|AdsWatched=value\n" +
        "PATH defaults to usr.bin in the data folder (--data-dir PATH to choose another folder).";

    /// <summary>
    /// Runs the command. <paramref name="args"/> are the words after "save" (a leading "save" is skipped).
    /// Exit code 0 on success, 1 when the file is not a readable save or an edit is refused, 2 on a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var words = new List<string>(args);
        if (words.Count > 0 && words[0] == "save") words.RemoveAt(0);
        // The option may stand anywhere among the words, so it goes before they are counted: "show
        // --data-dir d a.bin" reaches the switch as "show a.bin".
        if (!TakeDataDir(words, stderr)) return 2;
        if (words.Count == 0)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        switch (words[0])
        {
            // A third word fails this guard and ends in the usage error, so extra words are not
            // silently ignored.
            case "show" when words.Count <= 2:
                return Show(words.Count == 2 ? words[1] : DefaultPath(), stdout, stderr);
            // The first word after "edit" is the PATH unless it is already a field=value.
            case "edit" when words.Count >= 2 && IsAssignment(words[1]):
                return Edit(DefaultPath(), words.GetRange(1, words.Count - 1), stdout, stderr);
            // Reached only when the second word is not an assignment, so it is taken as the path.
            // At least one word must follow: "edit a.bin" alone is a usage error.
            case "edit" when words.Count >= 3:
                return Edit(words[1], words.GetRange(2, words.Count - 2), stdout, stderr);
            default:
                stderr.WriteLine(Usage);
                return 2;
        }
    }

    static string DefaultPath() => DataPaths.PathOf(UserDataHelper.FileName);

    // A field name never holds a folder separator, so "saves/a=b.bin" stays a path.
    static bool IsAssignment(string word)
    {
        // For "saves/a=b.bin" the text before the first '=' is "saves/a", which holds a separator,
        // so it is a path. A bare "a=b.bin" counts as an assignment; writing "./a=b.bin" makes it
        // a path. A word starting with '=' has no field name and is not an assignment.
        var eq = word.IndexOf('=');
        return eq > 0 && word.AsSpan(0, eq).IndexOfAny('/', '\\') < 0;
    }

    /// <summary>
    /// Removes each occurrence of the option from the caller's list and applies them in order.
    /// False means the message is already written and Run should only return 2.
    /// </summary>
    static bool TakeDataDir(List<string> words, TextWriter stderr)
    {
        for (var i = 0; i < words.Count; i++)
        {
            string? dir = null;
            // Number of words the option uses up: 2 for the option and a separate folder, 1 for
            // the "=" form, 0 for any other word. In the first form the next word is taken
            // whatever it looks like.
            var take = 0;
            if (words[i] == DataPaths.CommandLineOption)
            {
                take = 2;
                if (i + 1 < words.Count) dir = words[i + 1];
            }
            else if (words[i].StartsWith(DataPaths.CommandLineOption + "=", StringComparison.Ordinal))
            {
                take = 1;
                dir = words[i][(DataPaths.CommandLineOption.Length + 1)..];
            }
            if (take == 0) continue;
            // Also catches the option as the last word, where dir is still null, and the "=" form
            // with nothing after it.
            if (string.IsNullOrWhiteSpace(dir))
            {
                stderr.WriteLine($"save: {DataPaths.CommandLineOption} needs a folder.");
                return false;
            }
            DataPaths.SetOverride(dir);
            words.RemoveRange(i, Math.Min(take, words.Count - i));
            // The following word has slid into position i, so step back to let the loop's i++ land
            // on it.
            i--;
        }
        return true;
    }

    static int Show(string path, TextWriter stdout, TextWriter stderr)
    {
        if (!SaveFile.TryReadFile(path, out var record, out var problem))
        {
            stderr.WriteLine($"save show: {Quote.Short(path, 300)} is not a readable save: {problem}.");
            return 1;
        }
        stdout.WriteLine(ToJson(record!));
        return 0;
    }

    static int Edit(string path, List<string> assignments, TextWriter stdout, TextWriter stderr)
    {
        // The game writes its save whenever it likes: an edit under it would be lost or would lose its progress.
        string folder;
        // The lock concerns the folder the file is in, which need not be the data folder when a
        // PATH is given. GetDirectoryName gives null for a root.
        try { folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "."; }
        catch (Exception e)
        {
            stderr.WriteLine($"save edit: {Quote.Short(path, 300)} is not a usable path: {e.Message}");
            return 1;
        }
        // Declared with using at method level, so a lock that was taken is held until Edit returns
        // and covers the read, the changes and the write.
        using var folderLock = DataFolderLock.TryTake(folder, out var running, out _);
        if (running)
        {
            stderr.WriteLine($"save edit: {Program.AlreadyRunning(folder)}");
            return 1;
        }
        UserData record;
        if (SaveFile.TryReadFile(path, out var read, out var problem))
        {
            record = read!;
        }
        else if (problem == SaveFile.NoSuchFile)
        {
            // Only a missing file starts a new record. Any other read problem stops below, so a
            // damaged save is not overwritten with defaults.
            record = new UserData();
            stdout.WriteLine($"save edit: {Quote.Short(path, 300)} does not exist; starting from a new record.");
        }
        else
        {
            stderr.WriteLine($"save edit: {Quote.Short(path, 300)} is not a readable save: {problem}. It was not changed.");
            return 1;
        }

        // Every assignment is checked before anything is written: a bad one leaves the file as it was.
        foreach (var a in assignments)
        {
            // Splits at the first '=', so the value may hold more: "backgroundSettings.x=a=b" sets
            // "a=b". Run looked at no more than the first assignment, so each one is checked here.
            var eq = a.IndexOf('=');
            if (eq <= 0)
            {
                stderr.WriteLine($"save edit: {Quote.Short(a)} is not field=value. The file was not changed.");
                return 1;
            }
            // Assignments apply in order, so the last one wins when a field is repeated.
            var error = Apply(record, a[..eq], a[(eq + 1)..]);
            if (error != null)
            {
                stderr.WriteLine($"save edit: {error}. The file was not changed.");
                return 1;
            }
        }
        if (!AtomicFile.WriteAllBytes(path, SaveFile.Encode(record)))
        {
            stderr.WriteLine($"save edit: could not write {Quote.Short(path, 300)}; the previous file is unchanged.");
            return 1;
        }
        stdout.WriteLine($"save edit: wrote {assignments.Count} change(s) to {Quote.Short(path, 300)}.");
        return 0;
    }

    /// <summary>Applies one field=value; the reason it was refused, or none.</summary>
    static string? Apply(UserData d, string field, string value)
    {
        // Int and Bool write straight into the record through out, so a refused value leaves 0 or
        // false behind. The caller must throw the record away after any error, as Edit does by
        // returning before the write.
        switch (field)
        {
            case "IsLoaded": return Bool(field, value, out d.IsLoaded);
            case "level": return Int(field, value, out d.level);
            case "levelID": return Int(field, value, out d.levelID);
            case "hardLevel": return Int(field, value, out d.hardLevel);
            case "hardLevelID": return Int(field, value, out d.hardLevelID);
            case "currentMode": return Int(field, value, out d.currentMode);
            case "coins": return Int(field, value, out d.coins);
            case "diamonds": return Int(field, value, out d.diamonds);
            case "bomb": return Int(field, value, out d.bomb);
            case "extraTime": return Int(field, value, out d.extraTime);
            case "heartData.CurrentHeart": return Int(field, value, out d.heartData.CurrentHeart);
            case "heartData.MaxHeart": return Int(field, value, out d.heartData.MaxHeart);
            case "heartData.LastTimeRestoreHeart":
                // NumberStyles.None refuses signs, spaces and separators, and the upper limit
                // keeps the number within what a DateTime can hold. The text is stored as typed.
                if (value.Length > 0 && (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) || ticks > DateTime.MaxValue.Ticks))
                    return $"field {Quote.Short(field)}: {Quote.Short(value)} is not a tick count (digits) or empty";
                d.heartData.LastTimeRestoreHeart = value;
                return null;
            case "artLevelsUnlocked": d.artLevelsUnlocked = SplitList(value); return null;
            case "customRingColorIds": d.customRingColorIds = SplitList(value); return null;
        }

        const string backgrounds = "backgroundSettings.";
        // The length test refuses an empty theme name. Neither the theme nor the background is
        // checked against a known list.
        if (field.StartsWith(backgrounds, StringComparison.Ordinal) && field.Length > backgrounds.Length)
        {
            var theme = field[backgrounds.Length..];
            var i = d.backgroundSettings.FindIndex(s => s.ThemeId == theme);
            if (i >= 0) d.backgroundSettings[i] = new BackgroundSetting(theme, value);
            else d.backgroundSettings.Add(new BackgroundSetting(theme, value));
            return null;
        }

        const string items = "themeItems.";
        // Cutting at the last dot lets an id contain dots: "themeItems.a.b.IsUnlocked" gives id
        // "a.b". The prefix is 11 characters, so the dot must be past index 11 for the id to be
        // non-empty.
        var dot = field.LastIndexOf('.');
        if (field.StartsWith(items, StringComparison.Ordinal) && dot > items.Length)
        {
            var id = field[items.Length..dot];
            var member = field[(dot + 1)..];
            // Checked before the lookup so that a mistyped member adds no item, and so that the
            // last arm of the switch below can only mean AdsWatched.
            if (member is not ("IsUnlocked" or "IsActivated" or "AdsWatched"))
                return $"unknown field {Quote.Short(field)} (a theme item has IsUnlocked, IsActivated and AdsWatched)";
            var item = d.themeItems.Find(t => t.Id == id);
            // An unknown id is not an error: a new item is added, and the assignment then changes
            // that same object in the list.
            if (item == null)
            {
                item = new ThemeItem(id);
                d.themeItems.Add(item);
            }
            return member switch
            {
                "IsUnlocked" => Bool(field, value, out item.IsUnlocked),
                "IsActivated" => Bool(field, value, out item.IsActivated),
                _ => Int(field, value, out item.AdsWatched),
            };
        }
        return $"unknown field {Quote.Short(field)}";
    }

    /// <summary>
    /// Accepts a leading sign and surrounding spaces, so negative numbers pass. 2147483648 is one
    /// too large and is refused.
    /// </summary>
    static string? Int(string field, string value, out int result) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out result)
            ? null
            : $"field {Quote.Short(field)}: {Quote.Short(value)} is not a 32-bit whole number";

    /// <summary>
    /// TryParse ignores case and surrounding spaces; "1" and "yes" are refused.
    /// </summary>
    static string? Bool(string field, string value, out bool result) =>
        bool.TryParse(value, out result) ? null : $"field {Quote.Short(field)}: {Quote.Short(value)} is not true or false";

    /// <summary>
    /// Splitting an empty string would give one empty entry, so it is handled apart to clear the
    /// list. Otherwise entries are kept exactly: "a,,b" gives three, the middle one empty, and
    /// spaces are not trimmed.
    /// </summary>
    static List<string> SplitList(string value) =>
        value.Length == 0 ? new List<string>() : new List<string>(value.Split(','));

    /// <summary>The record as indented JSON, fields in file order.</summary>
    public static string ToJson(UserData d)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes the buffered JSON into the
        // stream; ToArray before that could miss the end.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            // Each field is written by hand, so one added to UserData stays out of the output
            // until it gets a line here.
            w.WriteStartObject();
            w.WriteBoolean("IsLoaded", d.IsLoaded);
            w.WriteNumber("level", d.level);
            w.WriteNumber("levelID", d.levelID);
            w.WriteNumber("hardLevel", d.hardLevel);
            w.WriteNumber("hardLevelID", d.hardLevelID);
            w.WriteNumber("currentMode", d.currentMode);
            w.WriteNumber("coins", d.coins);
            w.WriteNumber("diamonds", d.diamonds);
            w.WriteNumber("bomb", d.bomb);
            w.WriteNumber("extraTime", d.extraTime);
            w.WriteStartObject("heartData");
            w.WriteNumber("CurrentHeart", d.heartData.CurrentHeart);
            w.WriteNumber("MaxHeart", d.heartData.MaxHeart);
            w.WriteString("LastTimeRestoreHeart", d.heartData.LastTimeRestoreHeart);
            w.WriteEndObject();
            StringArray(w, "artLevelsUnlocked", d.artLevelsUnlocked);
            w.WriteStartArray("backgroundSettings");
            foreach (var s in d.backgroundSettings)
            {
                w.WriteStartObject();
                w.WriteString("ThemeId", s.ThemeId);
                w.WriteString("BackgroundId", s.BackgroundId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("themeItems");
            foreach (var t in d.themeItems)
            {
                w.WriteStartObject();
                w.WriteString("Id", t.Id);
                w.WriteBoolean("IsUnlocked", t.IsUnlocked);
                w.WriteBoolean("IsActivated", t.IsActivated);
                w.WriteNumber("AdsWatched", t.AdsWatched);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            StringArray(w, "customRingColorIds", d.customRingColorIds);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void StringArray(Utf8JsonWriter w, string name, List<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }
}
