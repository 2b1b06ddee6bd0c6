/*
 * Walks a player record breadth-first and emits it through one BinaryWriter. Write picks the class
 * names and starts WriteGraph, which writes the stream header, the library record and the root,
 * then drains the pending queue until no object is left. A member that is an object goes out only
 * as a reference and its record is queued, while strings and background settings are written in
 * place. Objects, strings, element arrays and the library draw their ids from the one counter
 * nextId, so an id names one thing in the stream. The id and layout tables are never reset, so an
 * instance serves a single graph.
 */
using System.Text;

namespace LoopQuest.Game.Data;

/// <summary>
/// Writes a <see cref="UserData"/> graph as a standard binary object stream (MS-NRBF) with the record
/// kinds .NET's own binary serialiser uses for these classes, so that either side reads the other's file.
/// Objects are written once, in the order they are first reached; later uses are references.
/// </summary>
internal sealed class SaveFileWriter : IDisposable
{
    /// <summary>
    /// Becomes part of the class name of the string lists, so a single changed character would name
    /// a different type in the file.
    /// </summary>
    const string SystemString = "System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    const string ListPrefix = "System.Collections.Generic.List`1[[";

    // Record kinds and type codes of the format.
    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySingleString = 17;
    /// <summary>
    /// The code decides what follows it in a layout: a primitive needs a primitive type code, a
    /// class its name and library id, a string or string array nothing.
    /// </summary>
    const byte TypePrimitive = 0, TypeString = 1, TypeClass = 4, TypeStringArray = 6;
    const byte PrimitiveBoolean = 1, PrimitiveInt32 = 8;
    const byte ArraySingle = 0;

    /// <summary>
    /// Selects both the writer and the cast when a queued object is dequeued, so it must match the
    /// run-time type of the value queued with it.
    /// </summary>
    enum Kind { Heart, StringList, BackgroundList, ThemeItemList, ThemeItem }

    /// <summary>
    /// An object whose id has already been written in a reference but whose own record is still
    /// owed to the stream.
    /// </summary>
    readonly struct Pending(int id, object value, Kind kind)
    {
        public readonly int Id = id;
        public readonly object Value = value;
        public readonly Kind Kind = kind;
    }

    /// <summary>
    /// Element "A" in library "L" gives "System.Collections.Generic.List`1[[A, L]]".
    /// </summary>
    static string ListName(string element, string library) => $"{ListPrefix}{element}, {library}]]";
    static readonly string OurThemeItemListName = ListName(SaveFile.SaveOrigin.Ours.ThemeItem, SaveFile.SaveOrigin.Ours.Library);
    static readonly string OurBackgroundListName = ListName(SaveFile.SaveOrigin.Ours.BackgroundSetting, SaveFile.SaveOrigin.Ours.Library);

    readonly string libraryName;
    readonly string userDataName;
    readonly string heartDataName;
    readonly string themeItemName;
    readonly string backgroundName;
    const string stringListName = ListPrefix + SystemString + "]]";
    readonly string themeItemListName;
    readonly string backgroundListName;

    readonly BinaryWriter w;
    /// <summary>
    /// Compared by reference: two lists with equal contents stay two objects, while one object
    /// reached twice keeps one id.
    /// </summary>
    readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compared by text, unlike objects: equal strings held in different instances share one
    /// record.
    /// </summary>
    readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    // Class name → id of the first record of that class, whose member layout later records reuse.
    readonly Dictionary<string, int> layouts = new(StringComparer.Ordinal);
    readonly Queue<Pending> pending = new();
    int nextId = 1;
    /// <summary>
    /// Set by WriteGraph before the first class record, because the layouts of the game's classes
    /// refer to it.
    /// </summary>
    int libraryId;

    SaveFileWriter(Stream stream, SaveFile.SaveOrigin names)
    {
        // BinaryWriter's little-endian numbers and its strings, a 7-bit encoded byte length
        // followed by UTF-8 bytes, are the forms the format itself uses.
        w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        libraryName = names.Library;
        userDataName = names.UserData;
        heartDataName = names.HeartData;
        themeItemName = names.ThemeItem;
        backgroundName = names.BackgroundSetting;
        if (ReferenceEquals(names, SaveFile.SaveOrigin.Ours))
        {
            themeItemListName = OurThemeItemListName;
            backgroundListName = OurBackgroundListName;
        }
        else
        {
            themeItemListName = ListName(themeItemName, libraryName);
            backgroundListName = ListName(backgroundName, libraryName);
        }
    }

    /// <summary>
    /// Writes <paramref name="record"/> to <paramref name="stream"/>; the stream is left open. A record read
    /// from a file is written under the class names that file used, so it can go back where it came from.
    /// </summary>
    public static void Write(UserData record, Stream stream)
    {
        using var writer = new SaveFileWriter(stream, SaveFile.OriginOf(record) ?? SaveFile.SaveOrigin.Ours);
        writer.WriteGraph(record);
        writer.w.Flush();
    }

    // The stream stays open: it is the caller's.
    public void Dispose() => w.Dispose();

    void WriteGraph(UserData root)
    {
        // The root takes id 1 before its record exists because the header must name it; the
        // library then takes 2.
        var rootId = nextId++;
        objectIds[root] = rootId;
        w.Write(SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version

        libraryId = nextId++;
        w.Write(BinaryLibrary);
        w.Write(libraryId);
        w.Write(libraryName);

        WriteUserData(rootId, root);
        // The queue can grow while it drains: writing the theme item list queues its items, which
        // are written in later rounds.
        while (pending.Count > 0)
        {
            var p = pending.Dequeue();
            switch (p.Kind)
            {
                case Kind.Heart: WriteHeart(p.Id, (HeartData)p.Value); break;
                case Kind.StringList: WriteStringList(p.Id, (List<string>)p.Value); break;
                case Kind.BackgroundList: WriteBackgroundList(p.Id, (List<BackgroundSetting>)p.Value); break;
                case Kind.ThemeItemList: WriteThemeItemList(p.Id, (List<ThemeItem>)p.Value); break;
                case Kind.ThemeItem: WriteThemeItem(p.Id, (ThemeItem)p.Value); break;
            }
        }
        w.Write(MessageEnd);
    }

    void WriteUserData(int id, UserData d)
    {
        if (BeginClass(id, userDataName, ClassWithMembersAndTypes))
        {
            // Names, type codes, type details and values are parallel lists in one member order.
            // The 15 names here match 1 boolean, 9 integers, 1 game class and 4 lists; changing
            // one list alone makes a reader misread the bytes after it.
            Members("IsLoaded", "level", "levelID", "hardLevel", "hardLevelID", "currentMode", "coins", "diamonds", "bomb",
                "extraTime", "heartData", "artLevelsUnlocked", "backgroundSettings", "themeItems", "customRingColorIds");
            w.Write(TypePrimitive);
            for (var i = 0; i < 9; i++) w.Write(TypePrimitive);
            w.Write(TypeClass);
            for (var i = 0; i < 4; i++) w.Write((byte)3); // system class
            // The details start only after the type codes of the whole class, again in member
            // order.
            w.Write(PrimitiveBoolean);
            for (var i = 0; i < 9; i++) w.Write(PrimitiveInt32);
            ClassTypeInfo(heartDataName);
            // A system class is described by its name alone, so no library id follows, unlike the
            // heart's entry above.
            w.Write(stringListName);
            w.Write(backgroundListName);
            w.Write(themeItemListName);
            w.Write(stringListName);
            // Closes the layout by naming the library that UserData itself belongs to.
            w.Write(libraryId);
        }
        // Primitive values carry no marker; the layout tells a reader their width. The field's
        // type picks the Write overload, one byte for a bool and four for an int, so it must agree
        // with the declared code.
        w.Write(d.IsLoaded);
        w.Write(d.level);
        w.Write(d.levelID);
        w.Write(d.hardLevel);
        w.Write(d.hardLevelID);
        w.Write(d.currentMode);
        w.Write(d.coins);
        w.Write(d.diamonds);
        w.Write(d.bomb);
        w.Write(d.extraTime);
        ObjectMember(d.heartData, Kind.Heart);
        ObjectMember(d.artLevelsUnlocked, Kind.StringList);
        ObjectMember(d.backgroundSettings, Kind.BackgroundList);
        ObjectMember(d.themeItems, Kind.ThemeItemList);
        ObjectMember(d.customRingColorIds, Kind.StringList);
    }

    void WriteHeart(int id, HeartData h)
    {
        if (BeginClass(id, heartDataName, ClassWithMembersAndTypes))
        {
            Members("CurrentHeart", "MaxHeart", "LastTimeRestoreHeart");
            w.Write(TypePrimitive);
            w.Write(TypePrimitive);
            w.Write(TypeString);
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveInt32);
            w.Write(libraryId);
        }
        w.Write(h.CurrentHeart);
        w.Write(h.MaxHeart);
        StringValue(h.LastTimeRestoreHeart);
    }

    void WriteThemeItem(int id, ThemeItem t)
    {
        if (BeginClass(id, themeItemName, ClassWithMembersAndTypes))
        {
            Members("Id", "IsUnlocked", "IsActivated", "AdsWatched");
            w.Write(TypeString);
            w.Write(TypePrimitive);
            w.Write(TypePrimitive);
            w.Write(TypePrimitive);
            w.Write(PrimitiveBoolean);
            w.Write(PrimitiveBoolean);
            w.Write(PrimitiveInt32);
            w.Write(libraryId);
        }
        StringValue(t.Id);
        w.Write(t.IsUnlocked);
        w.Write(t.IsActivated);
        w.Write(t.AdsWatched);
    }

    // A list is its backing array, its count and its change counter; the array holds exactly the elements.
    /// <summary>Writes the list record and returns the id its element array must have.</summary>
    int BeginList(int id, string listName, int count, string? elementArrayName)
    {
        if (BeginClass(id, listName, SystemClassWithMembersAndTypes))
        {
            Members("_items", "_size", "_version");
            // No element array name means the elements are strings, which have a type code of
            // their own and need no class details.
            w.Write(elementArrayName == null ? TypeStringArray : TypeClass);
            w.Write(TypePrimitive);
            w.Write(TypePrimitive);
            if (elementArrayName != null) ClassTypeInfo(elementArrayName);
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveInt32);
        }
        // The array is referred to before it is written, so the caller must write an array record
        // with exactly this id next.
        var arrayId = nextId++;
        w.Write(MemberReference);
        w.Write(arrayId);
        w.Write(count);
        // The second count is the change counter, the number a new list would show after adding
        // that many elements one by one.
        w.Write(count);
        return arrayId;
    }

    void WriteStringList(int id, List<string> list)
    {
        var arrayId = BeginList(id, stringListName, list.Count, null);
        w.Write(ArraySingleString);
        w.Write(arrayId);
        w.Write(list.Count);
        // Consecutive nulls are counted and written as one record just before the next real
        // element: "a", null, null, "b" becomes the string, a run of 2, the string.
        var nulls = 0;
        foreach (var s in list)
        {
            if (s == null) { nulls++; continue; }
            Nulls(ref nulls);
            StringValue(s);
        }
        // Writes a run that ends the list; without it the array would hold fewer elements than its
        // declared length.
        Nulls(ref nulls);
    }

    void WriteThemeItemList(int id, List<ThemeItem> list)
    {
        var arrayId = BeginList(id, themeItemListName, list.Count, themeItemName + "[]");
        BeginClassArray(arrayId, list.Count, themeItemName);
        var nulls = 0;
        foreach (var item in list)
        {
            if (item == null) { nulls++; continue; }
            Nulls(ref nulls);
            // Puts only a reference in the array; an item that occurs twice yields the same id
            // twice and one record.
            ObjectMember(item, Kind.ThemeItem);
        }
        Nulls(ref nulls);
    }

    // Settings are values: each element is written in place as its own record.
    void WriteBackgroundList(int id, List<BackgroundSetting> list)
    {
        var arrayId = BeginList(id, backgroundListName, list.Count, backgroundName + "[]");
        BeginClassArray(arrayId, list.Count, backgroundName);
        foreach (var s in list)
        {
            // The id is taken for every element but not entered in objectIds, as nothing refers
            // back to a setting.
            if (BeginClass(nextId++, backgroundName, ClassWithMembersAndTypes))
            {
                Members("ThemeId", "BackgroundId");
                w.Write(TypeString);
                w.Write(TypeString);
                w.Write(libraryId);
            }
            StringValue(s.ThemeId);
            StringValue(s.BackgroundId);
        }
    }

    void BeginClassArray(int id, int length, string elementName)
    {
        w.Write(BinaryArray);
        w.Write(id);
        w.Write(ArraySingle);
        w.Write(1); // rank
        w.Write(length);
        w.Write(TypeClass);
        ClassTypeInfo(elementName);
    }

    /// <summary>Starts a class record; true when its member layout must follow (the first of its class).</summary>
    bool BeginClass(int id, string className, byte recordKind)
    {
        // With all five object members present and distinct, the unlocked art levels get id 4 and
        // the ring colours id 7. Both are string lists, so the first writes the layout and the
        // second only ClassWithId, 7, 4.
        if (layouts.TryGetValue(className, out var layoutId))
        {
            w.Write(ClassWithId);
            w.Write(id);
            w.Write(layoutId);
            return false;
        }
        layouts[className] = id;
        w.Write(recordKind);
        w.Write(id);
        w.Write(className);
        return true;
    }

    void Members(params ReadOnlySpan<string> names)
    {
        // Member names are plain text without a record or id, so they bypass StringValue.
        w.Write(names.Length);
        foreach (var n in names) w.Write(n);
    }

    void ClassTypeInfo(string typeName)
    {
        // Fits only the game's classes and arrays of them, since the library id always follows the
        // name.
        w.Write(typeName);
        w.Write(libraryId);
    }

    void ObjectMember(object? value, Kind kind)
    {
        if (value == null)
        {
            w.Write(ObjectNull);
            return;
        }
        if (!objectIds.TryGetValue(value, out var id))
        {
            // The id is registered before the record is written, so a further use met meanwhile
            // finds it and does not queue the object again.
            id = nextId++;
            objectIds[value] = id;
            pending.Enqueue(new Pending(id, value, kind));
        }
        w.Write(MemberReference);
        w.Write(id);
    }

    void StringValue(string? s)
    {
        // Null and empty text stay distinct: null becomes a null record, while empty text gets a
        // string record and an id like other text.
        if (s == null)
        {
            w.Write(ObjectNull);
            return;
        }
        if (stringIds.TryGetValue(s, out var id))
        {
            w.Write(MemberReference);
            w.Write(id);
            return;
        }
        id = nextId++;
        stringIds[s] = id;
        w.Write(BinaryObjectString);
        w.Write(id);
        w.Write(s);
    }

    void Nulls(ref int count)
    {
        // An empty run writes nothing, so callers may call this before each element without
        // testing.
        if (count == 0) return;
        if (count == 1) w.Write(ObjectNull);
        else if (count <= 255)
        {
            // The short form holds its count in one byte: 255 nulls take two bytes here, 256 need
            // the four-byte count below.
            w.Write(ObjectNullMultiple256);
            w.Write((byte)count);
        }
        else
        {
            w.Write(ObjectNullMultiple);
            w.Write(count);
        }
        // Resets the caller's counter through the reference, so the next run starts from zero.
        count = 0;
    }
}
