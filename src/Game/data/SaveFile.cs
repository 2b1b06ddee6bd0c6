using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using LoopQuest.Engine;

namespace LoopQuest.Game.Data;

/// <summary>
/// The save file's content: a <see cref="UserData"/> graph in the standard binary object format (MS-NRBF).
/// A save file is outside input, so it is read with the safe decoder, which never loads a type the
/// file names: members are mapped by name, the library and type names it records are ignored (files from
/// other builds and other programs carry other ones), members it lacks keep the new-record value, members
/// we do not know are skipped, and sizes are checked before anything is allocated for them.
/// </summary>
public static class SaveFile
{
    /// <summary>Largest file read, in bytes; a real record is a few kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>Most entries a list of the record may have.</summary>
    public const int MaxListLength = 100_000;

    /// <summary>The record as the bytes of a save file.</summary>
    public static byte[] Encode(UserData record)
    {
        using var ms = new MemoryStream();
        SaveFileWriter.Write(record, ms);
        return ms.ToArray();
    }

    /// <summary>Writes the record to <paramref name="stream"/>, which is left open.</summary>
    public static void Encode(UserData record, Stream stream) => SaveFileWriter.Write(record, stream);

    /// <summary>The reason given for a path where there is no file.</summary>
    public const string NoSuchFile = "there is no such file";
    /// <summary>The reason given for a path that is a folder.</summary>
    public const string IsADirectory = "it is a directory";

    /// <summary>Reads the save file at <paramref name="path"/>; false with the reason when it is absent or unreadable.</summary>
    public static bool TryReadFile(string path, out UserData? record, out string problem) =>
        TryReadFile(DiskFiles.Instance, path, out record, out problem);

    /// <summary>Reads the save file through <paramref name="files"/>; only a regular file of at most <see cref="MaxFileBytes"/> is read.</summary>
    public static bool TryReadFile(IFileLayer files, string path, out UserData? record, out string problem)
    {
        record = null;
        var bytes = files.TryRead(path, out var error, MaxFileBytes);
        if (bytes == null)
        {
            problem = ReadProblem(error);
            return false;
        }
        return TryDecode(bytes, out record, out problem);
    }

    /// <summary>A read error of <see cref="BoundedFile"/> as the reason a save is unreadable.</summary>
    public static string ReadProblem(string error) => error switch
    {
        BoundedFile.Missing => NoSuchFile,
        BoundedFile.IsDirectory => IsADirectory,
        "not a regular file" => "it is not a regular file",
        _ when error.StartsWith("larger than", StringComparison.Ordinal) => $"it is {error}; a save file is at most {MaxFileBytes}",
        _ => $"it cannot be read: {error}",
    };

    /// <summary>Decodes the bytes of a save file; false with the reason when they are not a readable record.</summary>
    public static bool TryDecode(byte[] bytes, out UserData? record, out string problem)
    {
        record = null;
        if (bytes.Length == 0) { problem = "the file is empty"; return false; }
        if (bytes.Length > MaxFileBytes) { problem = $"it is {bytes.Length} bytes long; a save file is at most {MaxFileBytes}"; return false; }

        SerializationRecord root;
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(ms, DecodeOptions, leaveOpen: false);
        }
        catch (Exception e)
        {
            problem = $"it is not a valid binary object stream ({e.GetType().Name}: {Quote.Prefix(e.Message, 200)})";
            return false;
        }

        if (root is not ClassRecord rootClass || ShortName(root) != nameof(UserData))
        {
            problem = $"its root object is {Describe(root)}, not a UserData";
            return false;
        }
        try
        {
            record = new Mapper().ReadUserData(rootClass);
            if (SaveOrigin.Of(rootClass) is { } origin) Origins.AddOrUpdate(record, origin);
            problem = "";
            return true;
        }
        catch (BadSaveException e)
        {
            problem = e.Message;
            return false;
        }
        catch (Exception e)
        {
            problem = $"its content does not make a record ({e.GetType().Name}: {Quote.Prefix(e.Message, 200)})";
            return false;
        }
    }

    // The names a loaded file gave its classes, kept beside the record so that writing it back does not
    // make it unreadable to the program that wrote it.
    static readonly ConditionalWeakTable<UserData, SaveOrigin> Origins = new();

    /// <summary>The class names a loaded record's file used; none for a record made here.</summary>
    internal static SaveOrigin? OriginOf(UserData record) => Origins.TryGetValue(record, out var o) ? o : null;

    static readonly PayloadOptions DecodeOptions = new()
    {
        // Type names are only compared, never loaded; a short cap keeps a crafted generic name cheap.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 32 },
    };

    static string ShortName(SerializationRecord r)
    {
        try { return r.TypeName.Name; }
        catch (Exception) { return ""; }
    }

    static string Describe(SerializationRecord r) => r switch
    {
        ClassRecord c => $"a class record {Quote.Short(ShortName(c))}",
        ArrayRecord => "an array",
        PrimitiveTypeRecord p => $"a single {p.Value?.GetType().Name ?? "value"}",
        _ => $"a {r.RecordType} record",
    };

    /// <summary>The library and the full class names a save file recorded for the record classes.</summary>
    internal sealed record SaveOrigin(string Library, string UserData, string HeartData, string ThemeItem, string BackgroundSetting)
    {
        const int MaxNameLength = 512;
        static readonly System.Buffers.SearchValues<char> NameBreakers = System.Buffers.SearchValues.Create("[]*&\"\0");

        /// <summary>
        /// The names of the file's root record, its hearts, theme items and background settings (a class the
        /// file holds no record of is taken from the root's namespace); none when they are our own or are
        /// not plain names of one library (a generic or odd name is not worth carrying).
        /// </summary>
        public static SaveOrigin? Of(ClassRecord root)
        {
            try
            {
                var library = root.TypeName.AssemblyName?.FullName;
                var rootName = root.TypeName.FullName;
                if (!Plain(library) || !Plain(rootName)) return null;
                if (library == Ours.Library && rootName == Ours.UserData) return null;
                var ns = rootName.EndsWith("." + nameof(Game.UserData), StringComparison.Ordinal) ? rootName[..^nameof(Game.UserData).Length] : "";
                string Member(ClassRecord? r, string shortName)
                {
                    var own = ns + shortName;
                    if (r == null) return own;
                    var name = r.TypeName;
                    return name.AssemblyName?.FullName == library && Plain(name.FullName) ? name.FullName : own;
                }
                var origin = new SaveOrigin(library!, rootName,
                    Member(Find(root, "heartData"), nameof(Game.HeartData)),
                    Member(FirstElement(root, "themeItems"), nameof(Game.ThemeItem)),
                    Member(FirstElement(root, "backgroundSettings"), nameof(Game.BackgroundSetting)));
                return origin == Ours ? null : origin;
            }
            catch (Exception)
            {
                return null;
            }
        }

        /// <summary>The names this build gives its own classes.</summary>
        public static readonly SaveOrigin Ours = new(typeof(Game.UserData).Assembly.FullName!, typeof(Game.UserData).FullName!,
            typeof(Game.HeartData).FullName!, typeof(Game.ThemeItem).FullName!, typeof(Game.BackgroundSetting).FullName!);

        static bool Plain(string? name) =>
            !string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && name.AsSpan().IndexOfAny(NameBreakers) < 0;

        static ClassRecord? Find(ClassRecord c, string member) =>
            c.HasMember(member) && c.GetRawValue(member) is ClassRecord r ? r : null;

        static ClassRecord? FirstElement(ClassRecord c, string member)
        {
            var array = Find(c, member) is { } list && list.HasMember("_items") ? list.GetRawValue("_items") as SZArrayRecord<SerializationRecord> : null;
            if (array == null || array.Length == 0) return null;
            foreach (var e in array.GetArray())
                if (e is ClassRecord r) return r;
            return null;
        }
    }

    sealed class BadSaveException(string message) : Exception(message);

    /// <summary>Maps decoded records onto the record classes by member name.</summary>
    sealed class Mapper
    {
        // A shared object stays shared: the same record maps to the same item.
        readonly Dictionary<SerializationRecordId, ThemeItem> themeItems = new();
        SerializationRecordId rootId;

        public UserData ReadUserData(ClassRecord c)
        {
            rootId = c.Id;
            var d = new UserData();
            d.IsLoaded = Bool(c, "IsLoaded", d.IsLoaded);
            d.level = Int(c, "level", d.level);
            d.levelID = Int(c, "levelID", d.levelID);
            d.hardLevel = Int(c, "hardLevel", d.hardLevel);
            d.hardLevelID = Int(c, "hardLevelID", d.hardLevelID);
            d.currentMode = Int(c, "currentMode", d.currentMode);
            d.coins = Int(c, "coins", d.coins);
            d.diamonds = Int(c, "diamonds", d.diamonds);
            d.bomb = Int(c, "bomb", d.bomb);
            d.extraTime = Int(c, "extraTime", d.extraTime);
            if (Class(c, "heartData") is { } heart) d.heartData = ReadHeart(heart);
            if (Strings(c, "artLevelsUnlocked") is { } art) d.artLevelsUnlocked = art;
            if (Records(c, "backgroundSettings") is { } settings)
            {
                var list = new List<BackgroundSetting>(settings.Count);
                foreach (var s in settings)
                    list.Add(new BackgroundSetting(Str(s, "ThemeId", "backgroundSettings[].ThemeId")!, Str(s, "BackgroundId", "backgroundSettings[].BackgroundId")!));
                d.backgroundSettings = list;
            }
            if (Records(c, "themeItems") is { } items)
            {
                var list = new List<ThemeItem>(items.Count);
                foreach (var r in items) list.Add(ReadThemeItem(r));
                d.themeItems = list;
            }
            if (Strings(c, "customRingColorIds") is { } colors) d.customRingColorIds = colors;
            return d;
        }

        static HeartData ReadHeart(ClassRecord c)
        {
            var h = new HeartData();
            h.CurrentHeart = Int(c, "CurrentHeart", h.CurrentHeart, "heartData.");
            h.MaxHeart = Int(c, "MaxHeart", h.MaxHeart, "heartData.");
            h.LastTimeRestoreHeart = Str(c, "LastTimeRestoreHeart", "heartData.LastTimeRestoreHeart") ?? "";
            return h;
        }

        ThemeItem ReadThemeItem(ClassRecord c)
        {
            if (themeItems.TryGetValue(c.Id, out var known)) return known;
            var t = new ThemeItem(Str(c, "Id", "themeItems[].Id") ?? "");
            t.IsUnlocked = Bool(c, "IsUnlocked", false, "themeItems[].");
            t.IsActivated = Bool(c, "IsActivated", false, "themeItems[].");
            t.AdsWatched = Int(c, "AdsWatched", 0, "themeItems[].");
            themeItems[c.Id] = t;
            return t;
        }

        static object? Raw(ClassRecord c, string member) => c.HasMember(member) ? c.GetRawValue(member) : null;

        static int Int(ClassRecord c, string member, int missing, string path = "")
        {
            if (!c.HasMember(member)) return missing;
            return c.GetRawValue(member) switch
            {
                int i => i,
                var other => throw Wrong(path + member, other, "a 32-bit whole number"),
            };
        }

        static bool Bool(ClassRecord c, string member, bool missing, string path = "")
        {
            if (!c.HasMember(member)) return missing;
            return c.GetRawValue(member) switch
            {
                bool b => b,
                var other => throw Wrong(path + member, other, "true or false"),
            };
        }

        static string? Str(ClassRecord c, string member, string path) => Raw(c, member) switch
        {
            null => null,
            string s => s,
            var other => throw Wrong(path, other, "a string"),
        };

        ClassRecord? Class(ClassRecord c, string member) => Raw(c, member) switch
        {
            null => null,
            ClassRecord r => NotRoot(r, member),
            var other => throw Wrong(member, other, "an object"),
        };

        // Names are ignored, so only this tells a record that points back at itself from a real member.
        ClassRecord NotRoot(ClassRecord r, string member) =>
            r.Id.Equals(rootId) ? throw new BadSaveException($"member '{member}' refers back to the record itself") : r;

        /// <summary>The non-null strings of a list member; none when the member is absent or null.</summary>
        List<string>? Strings(ClassRecord c, string member)
        {
            var (array, size) = ListItems(c, member);
            if (array == null) return null;
            var list = new List<string>(size);
            if (array is SZArrayRecord<string> strings)
            {
                var values = strings.GetArray();
                for (var i = 0; i < size; i++)
                    if (values[i] != null) list.Add(values[i]!);
                return list;
            }
            if (array is SZArrayRecord<SerializationRecord> objects)
            {
                var values = objects.GetArray();
                for (var i = 0; i < size; i++)
                {
                    switch (values[i])
                    {
                        case null: break;
                        case PrimitiveTypeRecord<string> s: list.Add(s.Value); break;
                        case var other: throw Wrong(member + "[]", other, "a string");
                    }
                }
                return list;
            }
            throw Wrong(member, array, "a list of strings");
        }

        /// <summary>The non-null class records of a list member; none when the member is absent or null.</summary>
        List<ClassRecord>? Records(ClassRecord c, string member)
        {
            var (array, size) = ListItems(c, member);
            if (array == null) return null;
            if (array is not SZArrayRecord<SerializationRecord> objects) throw Wrong(member, array, "a list of objects");
            var values = objects.GetArray();
            var list = new List<ClassRecord>(size);
            for (var i = 0; i < size; i++)
            {
                switch (values[i])
                {
                    case null: break;
                    case ClassRecord r: list.Add(NotRoot(r, member + "[]")); break;
                    case var other: throw Wrong(member + "[]", other, "an object");
                }
            }
            return list;
        }

        /// <summary>
        /// The element array of a list member and how many of its slots are in use. A list is normally a
        /// List`1 record (backing array and count); a bare array is taken whole.
        /// </summary>
        (ArrayRecord? array, int size) ListItems(ClassRecord c, string member)
        {
            ArrayRecord array;
            int size;
            switch (Raw(c, member))
            {
                case null:
                    return (null, 0);
                case ArrayRecord bare:
                    array = bare;
                    size = CheckedLength(bare, member);
                    break;
                case ClassRecord list:
                    NotRoot(list, member);
                    if (Raw(list, "_items") is not ArrayRecord items)
                    {
                        if (list.HasMember("_items") && list.GetRawValue("_items") == null) return (null, 0);
                        throw new BadSaveException($"member '{member}' is a '{ShortName(list)}' without an element array; a list was expected");
                    }
                    array = items;
                    var length = CheckedLength(items, member);
                    size = list.HasMember("_size") ? Int(list, "_size", 0, member + ".") : length;
                    if (size < 0 || size > length)
                        throw new BadSaveException($"list '{member}' says it holds {size} entries but has room for {length}");
                    break;
                case var other:
                    throw Wrong(member, other, "a list");
            }
            return (array, size);
        }

        static int CheckedLength(ArrayRecord a, string member)
        {
            if (a.Rank != 1) throw new BadSaveException($"list '{member}' is an array of rank {a.Rank}; rank 1 was expected");
            var length = a.Lengths[0];
            if (length > MaxListLength)
                throw new BadSaveException($"list '{member}' claims {length} entries; a save holds at most {MaxListLength}");
            return length;
        }

        static BadSaveException Wrong(string path, object? value, string expected)
        {
            var found = value switch
            {
                null => "nothing",
                SerializationRecord r => Describe(r),
                _ => $"a {value.GetType().Name}",
            };
            return new BadSaveException($"member '{path}' holds {found}; {expected} was expected");
        }
    }
}
