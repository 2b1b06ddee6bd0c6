using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Platform;
using Tamber.Common;

namespace LoopQuest.Game.Data;

/// <summary>
/// The developer panel for testers: jump to any level of either mode, refill the hearts, run the hard-mode
/// control tutorial again. It hides behind a blank corner of the home screen that opens it when pressed five
/// times within 2 seconds, and its jump and refill ask for the four-digit code of the build settings. A build
/// without that code never opens it. The code is never logged. The panel itself is built by the home screen
/// (<c>CheatPanel</c>), which also says where a jump goes.
/// </summary>
public class Cheat : Component
{
    /// <summary>The build setting holding the access code: a text of four digits, e.g. "4821".</summary>
    public const string AccessCodeKey = "developerCode";
    /// <summary>Seconds after a press that it stops counting towards the burst.</summary>
    public const float BurstSeconds = 2f;
    /// <summary>Wrong codes in a row that lock the panel, and for how long (real time, whatever the game's clock does).</summary>
    public const int WrongCodesToLock = 5;
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(1);

    /// <summary>The real clock the lock is timed by; tests put their own here.</summary>
    internal static Func<TimeSpan> RealClock { get => S.realClock; set => S.realClock = value; }

    // Kept across home screens (each has its own panel) for the whole run, so closing and reopening does not reset them.
    sealed class RunState
    {
        public int wrongCodes;
        public TimeSpan? lockedUntil;
        public Func<TimeSpan> realClock = () => System.Diagnostics.Stopwatch.GetElapsedTime(0);
    }

    static RunState S => GameRun.Current.Part<RunState>();
    static int wrongCodes { get => S.wrongCodes; set => S.wrongCodes = value; }
    static TimeSpan? lockedUntil { get => S.lockedUntil; set => S.lockedUntil = value; }

    static void ClearLock()
    {
        wrongCodes = 0;
        lockedUntil = null;
    }

    /// <summary>Whether five wrong codes have locked the panel, and for how much longer.</summary>
    public static bool IsLocked(out TimeSpan left)
    {
        left = TimeSpan.Zero;
        if (lockedUntil is not { } until) return false;
        left = until - RealClock();
        if (left > TimeSpan.Zero) return true;
        ClearLock();
        return false;
    }

    public Button? btnCheat;
    public Button? btnCheatHeart;
    public GameObject? pnlCheat;
    /// <summary>The level number to jump to.</summary>
    public InputField? inputField;
    /// <summary>The access code.</summary>
    public InputField? pwd;
    /// <summary>Jump in hard mode instead of normal mode.</summary>
    public Toggle? loadHardLevel;
    /// <summary>Trigger presses in the current burst.</summary>
    public int count;
    /// <summary>Presses that open the panel.</summary>
    public int numToActive = 5;
    /// <summary>The hearts a refill gives (what the home screen's counter shows as full).</summary>
    public int fullHearts = HeartData.DefaultMax;
    /// <summary>Opens the level just set (level, mode): the screen that holds the panel knows the navigation.</summary>
    public Action<int, int>? onJump;
    /// <summary>After a refill, for the counters on screen.</summary>
    public Action? onHeartsFilled;

    protected override void Start() => btnCheat?.OnClick.AddListener(OnClickCheat);

    /// <summary>One press of the hidden trigger; each press counts for <see cref="BurstSeconds"/>.</summary>
    public void OnClickCheat()
    {
        count++;
        if (count == numToActive) Open();
        Delayed.Call(BurstSeconds, () => count = 0, GameObject);
    }

    void Open()
    {
        if (pnlCheat == null) return;
        if (AccessCode() == null)
        {
            Log.Info("Cheat: this build has no developer code; the developer panel stays closed.", this);
            return;
        }
        if (IsLocked(out var left))
        {
            Log.Info($"Cheat: {WrongCodesToLock} wrong codes locked the developer panel; it opens again in {Math.Ceiling(left.TotalSeconds)} s.", this);
            return;
        }
        pnlCheat.SetActive(true);
    }

    /// <summary>Closes the panel; the typed code goes with it.</summary>
    public void Hide()
    {
        pwd?.SetTextWithoutNotify("");
        pnlCheat?.SetActive(false);
    }

    /// <summary>
    /// With the right code: the typed level of the chosen mode becomes the player's level, the mode becomes the
    /// chosen one and that level opens behind the transition. A wrong code only closes the panel.
    /// </summary>
    public void LoadLevel()
    {
        if (!CodeMatches())
        {
            Hide();
            return;
        }
        var number = 0;
        var read = inputField != null && inputField.TryGetInt(out number);
        Hide();
        if (!read) return;
        // Level 0 or below would be saved into the record as a level that does not exist.
        if (number < 1)
        {
            Log.Warning("Cheat: level numbers start at 1; nothing was changed.", this);
            return;
        }
        var mode = loadHardLevel != null && loadHardLevel.IsOn ? 1 : 0;
        var data = UserData.Instance;
        data.SetLevel(number, mode);
        data.currentMode = mode;
        onJump?.Invoke(number, mode);
    }

    /// <summary>With the right code the hearts are full (not saved until the record next is); a wrong code closes the panel.</summary>
    public void AddFullHeart()
    {
        if (!CodeMatches())
        {
            Hide();
            return;
        }
        UserData.Instance.heartData.CurrentHeart = fullHearts;
        onHeartsFilled?.Invoke();
    }

    /// <summary>The hard-mode control tutorial will run again; no code needed.</summary>
    public void ResetTutorialHardModeControl() => DataHelper.HasShowTutorialHardModeControl = false;

    // The code is text: "0427" is not "427". Wrong codes count towards the lock, a right one clears them.
    bool CodeMatches()
    {
        var code = AccessCode();
        if (code == null || pwd == null || IsLocked(out _)) return false;
        if (string.Equals(pwd.Text, code, StringComparison.Ordinal))
        {
            wrongCodes = 0;
            return true;
        }
        if (++wrongCodes >= WrongCodesToLock)
        {
            lockedUntil = RealClock() + LockTime;
            Log.Info($"Cheat: {WrongCodesToLock} wrong codes; the developer panel is locked for {LockTime.TotalSeconds:0} s.", this);
        }
        return false;
    }

    /// <summary>The code of the build settings, or none when the build has none (or one that is not four digits).</summary>
    public static string? AccessCode()
    {
        var settings = BuildSettings.Current;
        if (!settings.Has(AccessCodeKey)) return null;
        var text = settings.GetString(AccessCodeKey);
        if (text == null) return null;
        if (text.Length != 4 || !text.All(char.IsAsciiDigit))
        {
            Log.Warning($"Cheat: \"{AccessCodeKey}\" in the build settings is not four digits; the developer panel is off.");
            return null;
        }
        return text;
    }
}
