using System.Diagnostics.CodeAnalysis;
using LoopQuest.Engine;
using LoopQuest.Game.Data;
using Tamber.Common;

// Full names are part of the save file format: this record stays in LoopQuest.Game.
namespace LoopQuest.Game;

/// <summary>
/// The single saved player record. Its fields, in this order and with these names, are what the save file
/// holds, so keep them as they are and add no other instance fields. Main thread only.
/// </summary>
[Serializable]
public sealed class UserData
{
    /// <summary>Item ids, each moving one count of the record.</summary>
    public const string Coin = "Coin";
    public const string Diamond = "Diamond";
    public const string Heart = "Heart";
    public const string Bomb = "Bomb";
    public const string ExtraTime = "ExtraTime";

    /// <summary>One heart comes back per this many seconds.</summary>
    public const int HeartRestoreSeconds = HeartClock.RestoreSeconds;

    /// <summary>Run-time flag, true once the record has been handed out; its stored value is ignored.</summary>
    public bool IsLoaded;
    /// <summary>Normal level the player sees ("Level {0}"): one more than the normal levels passed.</summary>
    public int level;
    /// <summary>Normal level scene to load next.</summary>
    public int levelID;
    /// <summary>Hard level the player sees.</summary>
    public int hardLevel;
    /// <summary>Hard level scene to load next.</summary>
    public int hardLevelID;
    /// <summary>0 = normal, 1 = hard; other values select nothing.</summary>
    public int currentMode;
    /// <summary>Coins, earned on the win screen and spent on theme items.</summary>
    public int coins;
    /// <summary>Diamonds, the price currency of the shop.</summary>
    public int diamonds;
    /// <summary>Bombs; one arms the remove-piece mode.</summary>
    public int bomb;
    /// <summary>Extra-time items; one rescues a timed-out hard level.</summary>
    public int extraTime;
    /// <summary>The hearts.</summary>
    public HeartData heartData;
    /// <summary>Scene names of the unlocked art levels; duplicates are possible.</summary>
    public List<string> artLevelsUnlocked;
    /// <summary>The background chosen per theme, at most one entry per theme id.</summary>
    public List<BackgroundSetting> backgroundSettings;
    /// <summary>Every theme shop item the player has touched, one entry per id.</summary>
    public List<ThemeItem> themeItems;
    /// <summary>Colour ids chosen for the rings, no duplicates.</summary>
    public List<string> customRingColorIds;

    // Statics only below: instance fields would go into the save file.
    sealed class RunState
    {
        public UserData? instance;
        public Random random = Random.Shared;
    }

    static RunState S => GameRun.Current.Part<RunState>();
    static UserData? instance { get => S.instance; set => S.instance = value; }

    /// <summary>
    /// A new record: level 1 and scene 1 in both modes, normal mode, nothing owned, full hearts, and the
    /// first free background.
    /// </summary>
    public UserData()
    {
        level = levelID = hardLevel = hardLevelID = 1;
        InitDefaultData();
    }

    /// <summary>The record of this run, read from the save file on first use (or a new one).</summary>
    public static UserData Instance => instance ??= Obtain();

    /// <summary>Reads the record now if nothing has yet.</summary>
    public static void Load() => _ = Instance;

    /// <summary>At quit: writes the record of this run if it changed since the file last held it (nothing when it was never read).</summary>
    public static void SavePending()
    {
        if (instance != null) UserDataHelper.SavePending(instance);
    }

    /// <summary>Random source of the level draws; tests seed their own.</summary>
    internal static Random Random { get => S.random; set => S.random = value; }

    internal static int SaturatingAdd(int value, long amount) => (int)Math.Clamp(value + amount, int.MinValue, int.MaxValue);

    static UserData Obtain()
    {
        var stored = UserDataHelper.Load<UserData>();
        var record = stored ?? new UserData();
        record.InitDefaultData();
        var clamped = stored != null && stored.ClampToRange();
        record.IsLoaded = true;
        // A clamped record differs from its file and is written at the next save or at quit.
        if (stored == null || !clamped) UserDataHelper.MarkStored(record);
        return record;
    }

    /// <summary>
    /// The backgrounds a new record starts with. The record knows no catalogue: the game hands over the theme
    /// catalogue's first free background when its assembly loads.
    /// </summary>
    public static IReadOnlyList<BackgroundSetting> DefaultBackgrounds { get; internal set; } = [];

    /// <summary>Fills what is missing and leaves every present part alone.</summary>
    [MemberNotNull(nameof(heartData), nameof(artLevelsUnlocked), nameof(themeItems), nameof(customRingColorIds), nameof(backgroundSettings))]
    public void InitDefaultData() => InitDefaultData(DefaultBackgrounds);

    /// <summary>Fills what is missing and leaves every present part alone; a record without backgrounds gets <paramref name="defaultBackgrounds"/>.</summary>
    [MemberNotNull(nameof(heartData), nameof(artLevelsUnlocked), nameof(themeItems), nameof(customRingColorIds), nameof(backgroundSettings))]
    public void InitDefaultData(IReadOnlyList<BackgroundSetting> defaultBackgrounds)
    {
        heartData ??= new HeartData();
        artLevelsUnlocked ??= new List<string>();
        themeItems ??= new List<ThemeItem>();
        customRingColorIds ??= new List<string>();
        if (backgroundSettings == null)
        {
            backgroundSettings = new List<BackgroundSetting>(defaultBackgrounds.Count);
            foreach (var s in defaultBackgrounds) backgroundSettings.Add(new BackgroundSetting(s.ThemeId, s.BackgroundId));
        }
    }

    /// <summary>Highest level number and item count a record may hold: far past any play, and room left to add to.</summary>
    public const int MaxLevelNumber = 1_000_000, MaxCount = 1_000_000_000;

    /// <summary>
    /// Brings every number of a record read from a file into its range (levels from 1, counts from 0, hearts restored
    /// up to at most <see cref="HeartData.DefaultMax"/>); what was moved is one warning. A save is outside input: a
    /// hostile one must not hand out millions of hearts or overflow a counter at the next coin.
    /// </summary>
    internal bool ClampToRange()
    {
        var moved = new List<string>();
        void Clamp(ref int value, int min, int max, string name)
        {
            var clamped = Math.Clamp(value, min, max);
            if (clamped == value) return;
            moved.Add($"{name} {value} -> {clamped}");
            value = clamped;
        }
        Clamp(ref level, 1, MaxLevelNumber, nameof(level));
        Clamp(ref levelID, 1, MaxLevelNumber, nameof(levelID));
        Clamp(ref hardLevel, 1, MaxLevelNumber, nameof(hardLevel));
        Clamp(ref hardLevelID, 1, MaxLevelNumber, nameof(hardLevelID));
        Clamp(ref coins, 0, MaxCount, nameof(coins));
        Clamp(ref diamonds, 0, MaxCount, nameof(diamonds));
        Clamp(ref bomb, 0, MaxCount, nameof(bomb));
        Clamp(ref extraTime, 0, MaxCount, nameof(extraTime));
        Clamp(ref heartData.MaxHeart, 1, HeartData.DefaultMax, "heartData.MaxHeart");
        Clamp(ref heartData.CurrentHeart, 0, MaxCount, "heartData.CurrentHeart");
        foreach (var item in themeItems)
            if (item != null) Clamp(ref item.AdsWatched, 0, MaxCount, $"themeItems.{Quote.Prefix(item.Id, 40)}.AdsWatched");
        if (moved.Count == 0) return false;
        Log.Warning($"UserData: the save file '{UserDataHelper.FilePath}' held values out of range; clamped {string.Join(", ", moved.Take(12))}{(moved.Count > 12 ? $" and {moved.Count - 12} more" : "")}.");
        return true;
    }

    /// <summary>Writes the whole record to the save file.</summary>
    public void Save() => UserDataHelper.Save(this);

    /// <summary>Sets the shown normal level and its scene, then saves.</summary>
    public void Save(int lvl, int id)
    {
        level = lvl;
        levelID = id;
        Save();
    }

    // ---- levels ----

    /// <summary>Jumps to level <paramref name="lv"/> of mode 0 or 1 (shown number and scene); other modes do nothing.</summary>
    public void SetLevel(int lv, int mode) => LevelProgression.SetLevel(this, lv, mode);

    /// <summary>Advances mode 0 or 1 by one level; the scene number follows the shown number.</summary>
    public void NextLevel(int mode) => LevelProgression.NextLevel(this, mode);

    public void NextLevelInCurrentMode() => NextLevel(currentMode);

    /// <summary>Moves the normal scene past removed levels, and past the last level draws one (<see cref="LevelProgression.VerifyLevel"/>). Always saves.</summary>
    public void VerifyLevel() => LevelProgression.VerifyLevel(this);

    /// <summary>Past the last hard level, draws a hard scene (<see cref="LevelProgression.VerifyHardLevel"/>). Always saves.</summary>
    public void VerifyHardLevel() => LevelProgression.VerifyHardLevel(this);

    /// <summary>The shown level of the current mode; 0 for an unknown mode.</summary>
    public int GetLevelInCurrentMode() => currentMode switch { 1 => hardLevel, 0 => level, _ => 0 };

    // ---- art levels and themes ----

    /// <summary>Records an art level (by scene name) as unlocked and saves; no duplicate test.</summary>
    public void UnlockArtLevel(string id)
    {
        artLevelsUnlocked.Add(id);
        Save();
    }

    public bool IsArtLevelUnlocked(string id) => artLevelsUnlocked.Contains(id);

    /// <summary>The background chosen for <paramref name="themeId"/>; empty if none.</summary>
    public string GetBackgroundId(string themeId)
    {
        foreach (var s in backgroundSettings)
            if (s.ThemeId == themeId) return s.BackgroundId ?? "";
        return "";
    }

    /// <summary>Chooses the background of a theme and saves.</summary>
    public void SetBackgroundId(string themeId, string backgroundId)
    {
        var setting = new BackgroundSetting(themeId, backgroundId);
        for (var i = 0; i < backgroundSettings.Count; i++)
        {
            if (backgroundSettings[i].ThemeId != themeId) continue;
            backgroundSettings[i] = setting;
            Save();
            return;
        }
        backgroundSettings.Add(setting);
        Save();
    }

    /// <summary>The player's entry for a theme shop item; a new one is appended (and saved) the first time.</summary>
    public ThemeItem GetThemeItem(string id)
    {
        foreach (var item in themeItems)
            if (item.Id == id) return item;
        var created = new ThemeItem(id);
        themeItems.Add(created);
        Save();
        return created;
    }

    /// <summary>Adds a ring colour unless it is already chosen; saves only when it adds.</summary>
    public void AddCustomRingColorId(string id)
    {
        if (customRingColorIds.Contains(id)) return;
        customRingColorIds.Add(id);
        Save();
    }

    /// <summary>Removes a ring colour; saves only when one was removed.</summary>
    public void RemoveCustomRingColorId(string id)
    {
        if (customRingColorIds.Remove(id)) Save();
    }

    // ---- items ----

    /// <summary>
    /// Adds <paramref name="amount"/> (may be negative) of an item; unless it is 0, tells the listeners and
    /// saves. Counts stop at the limits of a 32-bit number instead of wrapping.
    /// </summary>
    public void AddItem(string id, int amount)
    {
        int value;
        switch (id)
        {
            case Heart:
                heartData.CurrentHeart = SaturatingAdd(heartData.CurrentHeart, amount);
                UpdateHeartData();
                value = heartData.CurrentHeart;
                break;
            case Coin: value = coins = SaturatingAdd(coins, amount); break;
            case Diamond: value = diamonds = SaturatingAdd(diamonds, amount); break;
            case Bomb: value = bomb = SaturatingAdd(bomb, amount); break;
            case ExtraTime: value = extraTime = SaturatingAdd(extraTime, amount); break;
            default:
                Log.Error("Not implemented for item with id: " + id);
                return;
        }
        if (amount == 0) return;
        GameData.RaiseItemValueChanged(id, value);
        Save();
    }

    public void AddItem(Item item) => AddItem(item.ItemId, item.Amount);

    public void AddDiamonds(int amount) => AddItem(Diamond, amount);

    public void AddHearts(int amount) => AddItem(Heart, amount);

    /// <summary>
    /// Takes <paramref name="amount"/> of an item if the player holds that many, tells the listeners and saves
    /// at once: an item spent mid-level must stay spent if the game is closed before the next save.
    /// </summary>
    public bool ConsumeItem(string id, int amount)
    {
        bool taken;
        switch (id)
        {
            case Heart:
                if (!ConsumeHeart(amount)) return false;
                GameData.RaiseItemValueChanged(Heart, heartData.CurrentHeart);
                return true;
            case Coin: taken = Take(ref coins, id, amount); break;
            case Diamond: taken = Take(ref diamonds, id, amount); break;
            case Bomb: taken = Take(ref bomb, id, amount); break;
            case ExtraTime: taken = Take(ref extraTime, id, amount); break;
            default:
                Log.Error("Not implemented for item with id: " + id);
                return false;
        }
        if (taken) Save();
        return taken;
    }

    static bool Take(ref int field, string id, int amount)
    {
        if (field < amount) return false;
        field = SaturatingAdd(field, -(long)amount);
        GameData.RaiseItemValueChanged(id, field);
        return true;
    }

    // ---- hearts ----

    /// <summary>The hearts, after restoring those that are due.</summary>
    public HeartData GetHeartData()
    {
        UpdateHeartData();
        return heartData;
    }

    /// <summary>Takes hearts if there are enough, and saves; false (and no change) otherwise.</summary>
    public bool ConsumeHeart(int amount) => HeartClock.Consume(this, amount);

    /// <summary>Restores the hearts that are due (<see cref="HeartClock.Restore"/>); true (and saved) when hearts came back.</summary>
    public bool UpdateHeartData() => HeartClock.Restore(this);

}
