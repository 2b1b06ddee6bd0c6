/*
 * Checks the save format in both directions against BinaryFormatter: what SaveFile.Encode writes
 * must load there, and what BinaryFormatter writes must decode here. The Elsewhere classes play
 * another program whose types differ in name and members, and HostileFiles writes streams byte by
 * byte that no serialiser would produce. Most decoding tests work on byte arrays through Decode or
 * TryDecode, while those with a SaveSandbox take the full path through UserData.Instance,
 * including keeping bad files aside. Records are compared as JSON, so object identity needs its
 * own assertions.
 */
#pragma warning disable SYSLIB0011 // the standard serialiser is the oracle of these tests only
using System.Linq;
using System.Runtime.Serialization.Formatters.Binary;
using LoopQuest.Engine;
using LoopQuest.Game;

namespace LoopQuest.Tests.Data;

public class SaveFileTests
{
    /// <summary>
    /// A record with awkward values: a negative count, the largest int, a repeated list entry,
    /// non-ASCII text and an empty string. Values that differ from a new record's make a member
    /// lost in transit visible, since it would fall back to its default.
    /// </summary>
    static UserData Rich()
    {
        var d = new UserData
        {
            IsLoaded = true, level = 42, levelID = 44, hardLevel = 7, hardLevelID = 3, currentMode = 1,
            coins = 12345, diamonds = -2, bomb = 3, extraTime = int.MaxValue,
        };
        d.heartData = new HeartData { CurrentHeart = 3, MaxHeart = 7, LastTimeRestoreHeart = "638000000000000000" };
        d.artLevelsUnlocked = ["Scenes/Levels/12", "Scenes/Levels/12", "Scenes/Levels/30"];
        d.backgroundSettings = [new("White", "White_4"), new("Dark", "Dark_1"), new("Ünïcode ✓", "")];
        d.themeItems =
        [
            new ThemeItem("BackgroundWhite4") { IsUnlocked = true, IsActivated = true },
            new ThemeItem("RingColor6") { AdsWatched = 1 },
            new ThemeItem("White") { IsActivated = true, AdsWatched = -5 },
        ];
        d.customRingColorIds = ["White", "SkyPattern"];
        return d;
    }

    static string Json(UserData d) => SaveCommand.ToJson(d);

    /// <summary>
    /// Gives the bytes BinaryFormatter itself produces for a graph. It also accepts roots that are
    /// not a record, which the bad-file cases rely on.
    /// </summary>
    static byte[] Standard(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>
    /// For files that must be readable. The decoder's own reason becomes the failure message.
    /// </summary>
    static UserData Decode(byte[] bytes)
    {
        Assert.True(SaveFile.TryDecode(bytes, out var record, out var problem), problem);
        return record!;
    }

    [Fact]
    public void Our_file_reads_back_whole()
    {
        var d = Rich();
        Assert.Equal(Json(d), Json(Decode(SaveFile.Encode(d))));

        // A new record covers the other extreme, with empty lists and an empty time string.
        var fresh = new UserData();
        Assert.Equal(Json(fresh), Json(Decode(SaveFile.Encode(fresh))));
    }

    [Fact]
    public void Our_file_reads_back_whole_in_the_standard_serialiser()
    {
        var d = Rich();
        // The cast succeeds only if the type names in our stream resolve to the real classes, so
        // this checks the names as well as the values.
        var back = (UserData)new BinaryFormatter().Deserialize(new MemoryStream(SaveFile.Encode(d)));
        Assert.Equal(Json(d), Json(back));
        Assert.Equal(typeof(List<ThemeItem>), back.themeItems.GetType());
        back.themeItems.Add(new ThemeItem("grows")); // the backing array it got is usable
        Assert.Equal(4, back.themeItems.Count);
    }

    [Fact]
    public void A_file_of_the_standard_serialiser_reads_whole()
    {
        var d = Rich();
        d.themeItems.Add(d.themeItems[0]); // shared object: stays one object
        var read = Decode(Standard(d));
        Assert.Equal(Json(d), Json(read));
        // JSON would look the same for two equal copies, so only a reference check shows that both
        // slots, 0 and 3, hold one object.
        Assert.Same(read.themeItems[0], read.themeItems[3]);
    }

    [Fact]
    public void A_file_from_another_program_is_mapped_by_member_name_tolerating_added_and_missing_members()
    {
        // The level, levelID and coins asserted below are not set here; they are the starting
        // values of the Elsewhere class.
        var other = new Elsewhere.UserData();
        other.heartData.CurrentHeart = 2;
        other.themeItems.Add(new Elsewhere.ThemeItem { Id = "RingColor2", IsUnlocked = true, AdsWatched = 4 });
        other.backgroundSettings.Add(new Elsewhere.BackgroundSetting { ThemeId = "Dark", BackgroundId = "Dark_5" });
        other.customRingColorIds.Add("MintPattern");

        var read = Decode(Standard(other));

        Assert.Equal((9, 11, 250), (read.level, read.levelID, read.coins));
        Assert.Equal(1, read.hardLevel); // absent in that file: the new-record value
        Assert.Equal((2, 5, ""), (read.heartData.CurrentHeart, read.heartData.MaxHeart, read.heartData.LastTimeRestoreHeart));
        Assert.Equal([new BackgroundSetting("Dark", "Dark_5")], read.backgroundSettings);
        Assert.Equal(("RingColor2", true, false, 4), (read.themeItems[0].Id, read.themeItems[0].IsUnlocked, read.themeItems[0].IsActivated, read.themeItems[0].AdsWatched));
        Assert.Equal(["MintPattern"], read.customRingColorIds);
        Assert.Empty(read.artLevelsUnlocked); // null there: an empty list here
    }

    [Fact]
    public void A_file_from_another_program_still_reads_there_after_we_save_it_and_a_new_record_keeps_our_names()
    {
        using var box = new SaveSandbox();
        var other = new Elsewhere.UserData();
        other.themeItems.Add(new Elsewhere.ThemeItem { Id = "RingColor2", IsUnlocked = true });
        other.backgroundSettings.Add(new Elsewhere.BackgroundSetting { ThemeId = "Dark", BackgroundId = "Dark_5" });
        File.WriteAllBytes(box.SavePath, Standard(other));

        var d = UserData.Instance;
        // Fetching a new id already saves, but AdsWatched is set on the returned item after that.
        // The value reaches the file only with the saves made by the next two calls.
        d.GetThemeItem("RingColor7").AdsWatched = 2;
        d.SetBackgroundId("White", "White_2");
        d.AddItem("Coin", 5);

        // The block closes the stream before Reload opens the same file.
        using (var file = File.OpenRead(box.SavePath))
        {
            // IsType demands the exact class, so the file must still carry the other program's
            // type names after our save. Coins are 250 + 5 = 255.
            var back = Assert.IsType<Elsewhere.UserData>(new BinaryFormatter().Deserialize(file));
            Assert.Equal((9, 11, 255), (back.level, back.levelID, back.coins));
            Assert.Equal(["RingColor2", "RingColor7"], back.themeItems.Select(t => t.Id));
            Assert.Equal(2, back.themeItems[1].AdsWatched);
            Assert.Equal(["Dark", "White"], back.backgroundSettings.Select(s => s.ThemeId));
            Assert.Equal(5, back.heartData.MaxHeart);
        }
        // Read again here, it is the same record.
        Assert.Equal(Json(d), Json(box.Reload()));

        // A record made here is written under our own names, whatever was loaded before.
        var fresh = new BinaryFormatter().Deserialize(new MemoryStream(SaveFile.Encode(new UserData { coins = 3 })));
        // The foreign names belong to the record that was loaded. If they were remembered
        // globally, this new record would come back as an Elsewhere.UserData.
        Assert.Equal(3, Assert.IsType<UserData>(fresh).coins);
    }

    public static TheoryData<byte[], string> RefusedWithReason() => new()
    {
        { Standard(new WrongKind.UserData()), "member 'coins' holds a String; a 32-bit whole number was expected" },
        // Refused from the claimed length alone, before anything of that size is allocated.
        { HostileFiles.HugeList(), "list 'artLevelsUnlocked' claims 50000000 entries; a save holds at most 100000" },
        { HostileFiles.SelfReferencingHeart(), "member 'heartData' refers back to the record itself" },
    };

    [Theory]
    [MemberData(nameof(RefusedWithReason))]
    public void A_refused_file_says_which_member_is_at_fault(byte[] bytes, string reason)
    {
        Assert.False(SaveFile.TryDecode(bytes, out var record, out var problem));
        // A refusal hands out no half-filled record.
        Assert.Null(record);
        // Compares the whole text, so rewording a message in the decoder means changing the table
        // above as well.
        Assert.Equal(reason, problem);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = SaveFile.Encode(Rich());
        var noise = new byte[3000];
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        // The first 17 bytes are the stream header, one byte and four 32-bit numbers (1 + 4 × 4),
        // as Begin writes it. Keeping them gets the noise past the header check and into the
        // record parser. The 100,000 nested arrays would exhaust the stack of a reader that calls
        // itself once per level.
        return new()
        {
            { "empty", [] },
            { "truncated", good[..(good.Length / 2)] },
            { "random bytes", noise },
            { "random bytes after a valid header", [.. good[..17], .. noise] },
            { "huge array length", HostileFiles.HugeList() },
            { "deep nesting", HostileFiles.DeepNesting(100_000) },
            { "root is a list", Standard(new List<string> { "a" }) },
            { "root is a string", Standard("UserData") },
            { "root is another class", Standard(new HeartData()) },
            { "reference cycle", HostileFiles.SelfReferencingHeart() },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_a_new_record_and_is_kept_aside_untouched(string name, byte[] bytes)
    {
        using var box = new SaveSandbox();
        File.WriteAllBytes(box.SavePath, bytes);
        using var log = Log.Capture();

        var d = UserData.Instance;

        // IsLoaded is set on the expected record because loading sets it even when the file was
        // refused.
        Assert.True(Json(new UserData { IsLoaded = true }) == Json(d), name);
        var aside = Assert.Single(box.KeptAside());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // A new record is not written until something changes, so the path stays empty after the
        // load.
        Assert.False(File.Exists(box.SavePath));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error
            && e.Message.StartsWith($"UserDataHelper: save file '{box.SavePath}' is not a readable save (", StringComparison.Ordinal)
            && e.Message.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

        d.AddItem("Coin", 5);
        Assert.Equal(5, box.Reload().coins);
        // The later save and reload must not put a second file aside.
        Assert.Single(box.KeptAside());
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_file_readable_and_the_next_save_tries_again()
    {
        using var box = new SaveSandbox();
        var d = UserData.Instance;
        d.AddItem("Coin", 7);

        // Something already holds the temporary name: the write fails before the old file is touched.
        var blocker = Directory.CreateDirectory(AtomicFile.TempPathFor(box.SavePath));
        using (var log = Log.Capture())
        {
            d.AddItem("Coin", 1);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("the previous file is unchanged"));
        }
        // The failed save does not roll the change back: memory holds 8 while the file still holds
        // 7.
        Assert.Equal(8, d.coins);
        Assert.True(SaveFile.TryReadFile(box.SavePath, out var before, out _));
        Assert.Equal(7, before!.coins);

        blocker.Delete();
        d.AddItem("Coin", 1);
        // 7 + 1 + 1 = 9, so the change whose save failed is written along with the next one.
        Assert.Equal(9, box.Reload().coins);
    }
}

/// <summary>Hand-made streams a hostile save file could hold.</summary>
static class HostileFiles
{
    /// <summary>
    /// Writes the stream header, naming object 1 as the root, and then a library record with id 2.
    /// Later records refer to these ids, so the record must take 1 and further objects start at 3.
    /// BinaryWriter passes its bytes straight to the stream, and its length-prefixed strings are
    /// the form the format uses.
    /// </summary>
    static BinaryWriter Begin(MemoryStream ms)
    {
        var w = new BinaryWriter(ms);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("Hostile");
        return w;
    }

    /// <summary>
    /// Declares object 1 as a UserData with a single member. It stops after the closing library id,
    /// so the caller must write the member's value next. A class name follows the type byte only
    /// for kinds that need one; pass null for a plain object member.
    /// </summary>
    static void UserDataWithOneMember(BinaryWriter w, string member, byte binaryType, string? systemClass)
    {
        w.Write((byte)5); w.Write(1); w.Write("UserData");
        w.Write(1); w.Write(member);
        w.Write(binaryType);
        if (systemClass != null) w.Write(systemClass);
        w.Write(2);
    }

    /// <summary>A list whose array claims 50 million slots (400 MB of references), filled by one 5-byte run of nulls.</summary>
    public static byte[] HugeList(int length = 50_000_000)
    {
        using var ms = new MemoryStream();
        var w = Begin(ms);
        UserDataWithOneMember(w, "artLevelsUnlocked", 3, "System.Collections.Generic.List`1[[System.String, mscorlib]]");
        // The member is a reference to object 3, defined just after it. That list in turn refers
        // to array 4 and states the same length as its size, so the claims agree with each other
        // and only their magnitude is wrong.
        w.Write((byte)9); w.Write(3);
        w.Write((byte)4); w.Write(3); w.Write("System.Collections.Generic.List`1[[System.String, mscorlib]]");
        w.Write(3); w.Write("_items"); w.Write("_size"); w.Write("_version");
        w.Write((byte)6); w.Write((byte)0); w.Write((byte)0); w.Write((byte)8); w.Write((byte)8);
        w.Write((byte)9); w.Write(4); w.Write(length); w.Write(0);
        w.Write((byte)17); w.Write(4); w.Write(length);
        w.Write((byte)14); w.Write(length);
        w.Write((byte)11);
        return ms.ToArray();
    }

    /// <summary>A member holding arrays nested <paramref name="depth"/> deep.</summary>
    public static byte[] DeepNesting(int depth)
    {
        using var ms = new MemoryStream();
        var w = Begin(ms);
        UserDataWithOneMember(w, "heartData", 2, null);
        for (var i = 0; i < depth; i++)
        {
            // Each array has one slot, filled by the next array. A level costs 9 bytes (1 + 4 +
            // 4), so 100,000 levels fit in about 900 KB. Ids count up from 3 because 1 and 2 are
            // taken.
            w.Write((byte)16); w.Write(3 + i); w.Write(1);
        }
        // A null fills the innermost slot, and the end marker then closes a stream that is
        // complete in form.
        w.Write((byte)10);
        w.Write((byte)11);
        return ms.ToArray();
    }

    /// <summary>The hearts member points back at the record itself.</summary>
    public static byte[] SelfReferencingHeart()
    {
        using var ms = new MemoryStream();
        var w = Begin(ms);
        UserDataWithOneMember(w, "heartData", 2, null);
        // A reference to object 1, the record that is still being read at this point.
        w.Write((byte)9); w.Write(1);
        w.Write((byte)11);
        return ms.ToArray();
    }
}
