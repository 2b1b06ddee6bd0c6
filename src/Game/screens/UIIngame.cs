using System.Collections;
using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Board;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Board.Solver;
using LoopQuest.Game.Controls;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Screens;

/// <summary>
/// The bar over the board while a level is played: the level number, in hard mode the countdown, and the
/// buttons for settings, themes, reset, skip (advertisement) and remove piece (bomb or advertisement).
/// </summary>
public class UIIngame : UIGroup, IHintSource, IBoardBar
{
    public sealed class Data
    {
        /// <summary>Countdown to start with after a rescue, seconds; 0 = none.</summary>
        public int TimeRescueHardMode;
    }

    /// <summary>Time of hard level 1, which also teaches the board controls, seconds.</summary>
    public const int FirstHardLevelSeconds = 900;

    public Text? txtLevel;
    /// <summary>Moves made in this attempt, and the level's par.</summary>
    public Text? txtMoves;
    /// <summary>Takes the last move back.</summary>
    public Button? btnUndo;
    public Text? txtTime;
    public Button? btnSettings, btnSkip, btnReset, btnTheme, btnRemovePiece, btnHowToPlayHardMode;
    /// <summary>Leaves the level for the home scene.</summary>
    public Button? btnHome;
    /// <summary>While it is shown the countdown does not count.</summary>
    public GameObject? pnlHowToPlayHardMode;
    public GameObject? pnlTime;
    public UIPnlZoom? pnlScale;
    /// <summary>Points at the reset button.</summary>
    public UIHintAnimation? highlightHand;
    /// <summary>Shown while the remove-piece mode is armed.</summary>
    public UIHintAnimation? txtRemovePiece;
    /// <summary>Shows the next move of a shortest solution, free of charge (see docs/level-design.md).</summary>
    public Button? btnHint;
    /// <summary>The hint's words, under the board.</summary>
    public UIHintAnimation? pnlHint;
    public Text? txtHint;
    /// <summary>Hard-mode time when remote configuration gives none, seconds.</summary>
    public int limitTimeHardMode = GameConfigController.DefaultHardModeSeconds;
    public Routine? countDownTimeHandle;
    /// <summary>The last data handed to <see cref="Show"/>.</summary>
    public Data data = new();

    /// <summary>Seconds left on the countdown.</summary>
    public int TimeLeft { get; private set; }
    /// <summary>True while another group is on top of the stack.</summary>
    public bool IsCountdownPaused { get; private set; }
    public bool IsResetHighlighted => highlightHand != null && highlightHand.GameObject.ActiveSelf;

    double secondProgress;
    UIManager? registeredStack;
    Action<UIGroup>? onShowed, onHided;

    protected override void OnEnable()
    {
        var stack = UIManager.Instance;
        if (stack == null) return;
        onShowed ??= OnUIGroupShowed;
        onHided ??= OnUIGroupHided;
        stack.RegisterOnUIGroupShowed(onShowed);
        stack.RegisterOnUIGroupHided(onHided);
        registeredStack = stack;
    }

    protected override void OnDisable()
    {
        if (registeredStack != null && onShowed != null && onHided != null)
        {
            registeredStack.UnRegisterOnUIGroupShowed(onShowed);
            registeredStack.UnRegisterOnUIGroupHided(onHided);
        }
        registeredStack = null;
        StopCountdown();
    }

    public override void Show(object? data, Action? onCompleted)
    {
        base.Show(data, onCompleted);
        if (data is Data d) this.data = d;

        var record = UserData.Instance;
        int shownLevel;
        switch (record.currentMode)
        {
            case 1:
                shownLevel = record.hardLevel;
                btnHowToPlayHardMode?.GameObject.SetActive(true);
                pnlTime?.SetActive(true);
                ActiveCountDownTime(HardModeSeconds(record.hardLevel));
                AnalyticsManager.LogEvent("level_hard_start", "level", record.hardLevel.ToString(CultureInfo.InvariantCulture));
                break;
            case 0:
                shownLevel = record.level;
                btnHowToPlayHardMode?.GameObject.SetActive(false);
                pnlHowToPlayHardMode?.SetActive(false);
                pnlTime?.SetActive(false);
                AnalyticsManager.LogLevelStart(record.level);
                break;
            default:
                shownLevel = 0;
                break;
        }
        if (LevelFlow.Replaying is { } replay) shownLevel = replay.Level;
        if (txtLevel != null) txtLevel.Value = string.Format(CultureInfo.InvariantCulture, LevelFlow.Replaying != null ? "Replay {0}" : "Level {0}", shownLevel);
        // A replay moves no progress, so there is nothing to skip.
        btnSkip?.GameObject.SetActive(LevelFlow.Replaying == null);
        WatchMoves();

        txtRemovePiece?.Hide();
        ShowHighlightButtonReset(false);

        if (pnlScale != null)
        {
            var board = SceneManager.FindObjectOfType<GameplayBoard>();
            if (board != null)
            {
                if (board.CustomScaleValues.Length > 0) pnlScale.SetScaleValues(board.CustomScaleValues);
                pnlScale.SetScaleTransform(board.Transform);
            }
            pnlScale.GameObject.SetActive(board != null);
        }
    }

    /// <summary>
    /// The countdown a hard level starts with: level 1 always has its long tutorial time; otherwise a rescue's
    /// time, else the remote time, else <see cref="limitTimeHardMode"/>.
    /// </summary>
    public int HardModeSeconds(int hardLevel)
    {
        if (hardLevel == 1) return FirstHardLevelSeconds;
        if (data.TimeRescueHardMode > 0) return data.TimeRescueHardMode;
        var remote = GameConfigController.Live?.hardModeTime ?? 0;
        return remote > 0 ? remote : limitTimeHardMode;
    }

    /// <summary>Stops a running countdown and starts a new one from <paramref name="seconds"/>.</summary>
    public void ActiveCountDownTime(int seconds)
    {
        StopCountdown();
        IsCountdownPaused = false;
        countDownTimeHandle = StartRoutine(CountDown(seconds));
    }

    void StopCountdown()
    {
        countDownTimeHandle?.Stop();
        countDownTimeHandle = null;
    }

    IEnumerator CountDown(int seconds)
    {
        TimeLeft = seconds;
        ShowTime();
        // Hard level 1 teaches the board controls first; its clock waits for that lesson, but only while the
        // level really carries one that is under way (else nothing would ever start the clock).
        var level = UserData.Instance.hardLevel;
        while (!DataHelper.HasShowTutorialHardModeControl && level == 1 && IsHeldByLesson()) yield return null;
        while (true)
        {
            if (TimeLeft <= 0)
            {
                countDownTimeHandle = null;
                GameplayManager.Instance?.OnTimeOut();
                yield break;
            }
            if (pnlHowToPlayHardMode != null && pnlHowToPlayHardMode.ActiveSelf)
            {
                yield return null;
                continue;
            }
            TimeLeft--;
            ShowTime();
            // Counted frame by frame so that a pause holds the second where it is.
            secondProgress = 0;
            while (secondProgress < 1 - 1e-4)
            {
                yield return null;
                // Nor does it count while the player has turned to another window or minimised this one.
                if (!IsCountdownPaused && Screen.IsAttended) secondProgress += Time.DeltaTime;
            }
        }
    }

    readonly List<ICountdownHold> holds = new();

    /// <summary>True while an active <see cref="ICountdownHold"/> of the loaded scenes holds the clock.</summary>
    public bool IsHeldByLesson()
    {
        SceneManager.FindObjectsOfType(holds);
        var held = false;
        foreach (var h in holds)
            if (h.HoldsCountdown) { held = true; break; }
        holds.Clear();
        return held;
    }

    void ShowTime()
    {
        if (txtTime == null) return;
        var t = Math.Max(0, TimeLeft);
        txtTime.Value = ClockText(t);
    }

    // Each second's text is made once per process, and all the seconds below it with it, since a countdown only
    // goes down: it then allocates nothing while it runs.
    static readonly string?[] clockTexts = new string?[100 * 60];

    static string Format(int seconds) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    static string ClockText(int seconds)
    {
        if (seconds >= clockTexts.Length) return Format(seconds);
        if (clockTexts[seconds] is { } known) return known;
        for (var s = seconds; s >= 0 && clockTexts[s] == null; s--) clockTexts[s] = Format(s);
        return clockTexts[seconds]!;
    }

    void OnUIGroupShowed(UIGroup group)
    {
        if (UIManager.Instance?.TopUIGroup is not UIIngame) IsCountdownPaused = true;
    }

    void OnUIGroupHided(UIGroup group)
    {
        if (UIManager.Instance?.TopUIGroup is UIIngame) IsCountdownPaused = false;
    }

    /// <summary>Shows the hint at the reset button, its animation from the start; or hides it and pauses it.</summary>
    public virtual void ShowHighlightButtonReset(bool isShow)
    {
        if (highlightHand == null) return;
        if (isShow) highlightHand.ShowFromStart();
        else highlightHand.Hide();
    }

    MoveHistory? watched;
    Action? onMovesChanged;

    void WatchMoves()
    {
        var history = MoveHistory.Current;
        if (history != watched)
        {
            onMovesChanged ??= ShowMoves;
            if (watched != null) watched.Changed -= onMovesChanged;
            if (history != null) history.Changed += onMovesChanged;
            watched = history;
        }
        ShowMoves();
    }

    /// <summary>Moves so far against the level's par, and whether there is a move to take back.</summary>
    public void ShowMoves()
    {
        var history = watched;
        var par = GameplayManager.Instance?.GameObject.GetComponent<LevelInfo>()?.Level?.ParOrSolution ?? 0;
        if (txtMoves != null)
        {
            var moves = history?.Moves ?? 0;
            txtMoves.Value = par > 0
                ? string.Format(CultureInfo.InvariantCulture, "Moves {0} · Par {1}", moves, par)
                : string.Format(CultureInfo.InvariantCulture, "Moves {0}", moves);
        }
        if (btnUndo != null) btnUndo.Interactable = history is { CanUndo: true };
    }

    /// <summary>Takes the last move back (it waits for a board still moving to come to rest).</summary>
    public void OnClickUndo()
    {
        var history = MoveHistory.Current;
        if (history == null) return;
        // A bomb armed and not used goes back to the player first.
        if (GameplayManager.Instance is { } m && m.IsRemoveModeArmed) CancelRemovePiece();
        history.RequestUndo();
    }

    /// <summary>An undo put the board back: the reset glow was about the board that was.</summary>
    internal void OnBoardUndone() => ShowHighlightButtonReset(false);

    public void OnClickSettings() => UIManager.Instance?.ShowUIGroupOverlay<UISettings>();

    public void OnClickTheme() => UIManager.Instance?.ShowUIGroupOverlay<UITheme>();

    public void OnClickHome()
    {
        LevelFlow.Replaying = null;
        NavigationController.Instance?.LoadSceneSelectMode(null);
    }

    /// <summary>Reset is shown and can be pressed (a key asks before it presses it).</summary>
    public bool CanReset => btnReset is not { } b || (b.Interactable && b.GameObject.ActiveInHierarchy);

    /// <summary>Starts the current level again, behind the transition.</summary>
    public void OnClickReset()
    {
        if (btnReset != null) btnReset.Interactable = false;
        AnalyticsManager.LogEvent("level_reset", "level", UserData.Instance.level.ToString(CultureInfo.InvariantCulture));
        if (LevelFlow.Replaying is { } replay) LevelFlow.StartReplay(replay.Mode, replay.Level);
        else NavigationController.Instance?.LoadCurrentLevel(null, true);
        if (btnReset != null) btnReset.Interactable = true;
    }

    /// <summary>Skips the level for a rewarded advertisement.</summary>
    public void OnClickSkip()
    {
        if (btnSkip != null) btnSkip.Interactable = false;
        AppLovinManager.ShowRewardedAd(() =>
        {
            var record = UserData.Instance;
            AnalyticsManager.LogEvent("level_skip", "level", record.level.ToString(CultureInfo.InvariantCulture));
            record.NextLevelInCurrentMode();
            NavigationController.Instance?.LoadCurrentLevel(null, true);
        });
        if (btnSkip != null) btnSkip.Interactable = true;
    }

    // The bomb is spent when it takes a piece, so leaving the mode any other way (Esc, undo, reset, home,
    // quitting) costs nothing.
    bool armedWithBomb;

    /// <summary>Arms the remove-piece mode for a bomb, else for a rewarded advertisement when one is ready.</summary>
    public void OnClickRemovePiece()
    {
        if (UserData.Instance.bomb > 0)
        {
            ArmRemovePiece();
            armedWithBomb = true;
            return;
        }
        if (!AppLovinManager.IsRewardedAdReady()) return;
        if (btnRemovePiece != null) btnRemovePiece.Interactable = false;
        AppLovinManager.ShowRewardedAd(ArmRemovePiece);
        if (btnRemovePiece != null) btnRemovePiece.Interactable = true;
    }

    void ArmRemovePiece()
    {
        armedWithBomb = false;
        GameplayManager.Instance?.EnableRemovePieceMode(OnRemovePieceCompleted);
        txtRemovePiece?.ShowFromStart();
        btnRemovePiece?.GameObject.SetActive(false);
    }

    /// <summary>The level controller removed the piece: a bomb it was armed with is spent, the hint goes and the button comes back.</summary>
    public void OnRemovePieceCompleted()
    {
        if (armedWithBomb) UserData.Instance.ConsumeItem(UserData.Bomb, 1);
        armedWithBomb = false;
        txtRemovePiece?.Hide();
        btnRemovePiece?.GameObject.SetActive(true);
    }

    /// <summary>Leaves the remove-piece mode without a target: the bomb stays the player's.</summary>
    public void CancelRemovePiece()
    {
        armedWithBomb = false;
        GameplayManager.Instance?.DisableRemovePieceMode();
        txtRemovePiece?.Hide();
        btnRemovePiece?.GameObject.SetActive(true);
    }

    public void OnClickHint()
    {
        var director = HintDirector.ForLevel();
        if (director == null) return;
        if (txtHint != null) txtHint.Value = "Thinking…";
        pnlHint?.ShowFromStart();
        director.Request(text =>
        {
            if (txtHint != null) txtHint.Value = text;
            if (director.Last?.Kind == HintAnswer.Kinds.Reset) ShowHighlightButtonReset(true);
        }, () => pnlHint?.Hide());
    }

    /// <summary>The H key asks for a hint as the Hint button does, while the button is there to press.</summary>
    public bool TryGiveHint()
    {
        if (btnHint == null || !btnHint.GameObject.ActiveSelf || !btnHint.Interactable || HintDirector.ForLevel() == null) return false;
        OnClickHint();
        return true;
    }

    public void OnClickHowToPlayHardMode() => pnlHowToPlayHardMode?.SetActive(true);

    /// <summary>Closes the how-to-play panel; the countdown goes on.</summary>
    public void OnCloseHowToPlayHardMode() => pnlHowToPlayHardMode?.SetActive(false);
}

/// <summary>
/// A hint that pulses while shown: showing restarts the pulse from the beginning, hiding pauses it. The pulse
/// scales the object between 1 and <see cref="peakScale"/>.
/// </summary>
public sealed class UIHintAnimation : Component
{
    public float peakScale = 1.12f;
    /// <summary>One swell, seconds.</summary>
    public float period = 0.6f;
    Tween? pulse;

    public bool IsPlaying => pulse is { IsPlaying: true };

    public void ShowFromStart()
    {
        GameObject.SetActive(true);
        if (pulse is not { IsActive: true })
        {
            Transform.LocalScale = Vector3.One;
            pulse = Transform.Scale(peakScale, period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetAutoKill(false);
        }
        else pulse.Restart();
    }

    public void Hide()
    {
        pulse?.Pause();
        GameObject.SetActive(false);
    }
}
