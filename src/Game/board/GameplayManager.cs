using System.Collections;
using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Board.Solver;
using LoopQuest.Game.Data;
using LoopQuest.Game.Screens;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using Tamber.Services;

namespace LoopQuest.Game.Board;

/// <summary>
/// The referee of a level: finds every piece at scene start, re-checks them all each time the player
/// finishes touching one, and ends the level when every piece has left the board.
/// </summary>
public sealed class GameplayManager : SingletonComponent<GameplayManager>
{
    public float completeLevelDelay = 1f;
    public Camera? levelCaptureCamera;
    /// <summary>Size of the level's picture when the board cannot be measured; its longer side sizes every picture.</summary>
    public (int Width, int Height) captureSize = (540, 960);
    /// <summary>The board's root: the level picture is framed round what lies under it.</summary>
    public Transform? board;
    public BombEffect? bombEffect;
    public bool isArtLevel;
    public int rescueTime = 90;
    public readonly List<IGameplayObject> gameplayObjects = new();
    public readonly List<IInteractableObject> interactableObjects = new();
    public bool isLevelCompleted;
    public Picture? levelScreenShot;
    public DelayedCall? showHighlightResetButtonHandle;
    public Action? onRemovePieceCompleted;

    /// <summary>True once the scene-start sequence has run all four steps.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Raised when the level is won, after the win has been recorded (for the level flow and tests).</summary>
    public event Action? LevelCompleted;

    protected override void Start() => StartRoutine(SceneStart());

    IEnumerator SceneStart()
    {
        gameplayObjects.Clear();
        interactableObjects.Clear();
        SceneManager.FindObjectsOfType(gameplayObjects);
        SceneManager.FindObjectsOfType(interactableObjects);
        foreach (var piece in interactableObjects) piece.RegisterOnMouseUp(UpdateListUpdateRingRelativeBlock);
        yield return WaitForEndOfFrame.Instance;

        if (!isArtLevel) ApplyCustomRingColors();
        yield return WaitForEndOfFrame.Instance;

        TakeLevelPicture();
        yield return WaitForEndOfFrame.Instance;

        StartOfLevelOffers();
        IsStarted = true;
    }

    readonly List<Collider2D> boardColliders = new();

    /// <summary>
    /// True when <paramref name="box"/> (world units) lies wholly outside the box round every other piece still
    /// on the board and all hung on them, as they stand now (a hard level's board may have been zoomed): a piece
    /// travelling out that is there can meet nothing more.
    /// </summary>
    public bool IsBeyondTheBoard(Bounds2D box, IGameplayObject except)
    {
        Bounds2D? board = null;
        foreach (var piece in gameplayObjects)
        {
            if (piece == except || piece.IsSolved || piece is not Component c) continue;
            boardColliders.Clear();
            c.GameObject.GetComponentsInChildren(boardColliders);
            foreach (var collider in boardColliders)
            {
                if (!collider.Enabled) continue;
                var b = collider.Bounds;
                if (b.Size == Vector2.Zero) continue; // not in the world
                board = board is { } sofar ? new Bounds2D(Vector2.Min(sofar.Min, b.Min), Vector2.Max(sofar.Max, b.Max)) : b;
            }
        }
        return board is not { } all || !all.Intersects(box);
    }

    void TakeLevelPicture()
    {
        if (levelCaptureCamera == null)
        {
            Log.Error("GameplayManager: the level has no capture camera.", this);
            return;
        }
        var (w, h) = (Math.Max(1, captureSize.Width), Math.Max(1, captureSize.Height));
        if (board == null || board.GameObject.IsDestroyed || !BoardExtent.FrameCapture(levelCaptureCamera, board, Math.Max(w, h)))
            levelCaptureCamera.TargetTexture ??= Graphics.Backend.CreateRenderTexture(w, h);
        var target = levelCaptureCamera.TargetTexture!;
        if (target.IsLoaded)
        {
            levelCaptureCamera.Render();
            levelScreenShot = target.ReadPixels();
        }
        else Log.Error($"GameplayManager: no render target could be made for the level's picture ({target.Width}x{target.Height}).", this);
        levelCaptureCamera.TargetTexture = null;
        Graphics.Backend.ReleaseRenderTexture(target);
        // The camera still describes the picture it took.
        levelCaptureCamera.TargetSize = (target.Width, target.Height);
        levelCaptureCamera.GameObject.SetActive(false);
    }

    void StartOfLevelOffers()
    {
        if (!isArtLevel)
        {
            if (DataHelper.PopupUnlockNewThemeItemStackTimes < 14) return;
            var item = ThemeShopDesign.GetRandomThemeItemLockedWithAd();
            if (item != null && UIManager.Instance != null)
                UIManager.Instance.ShowUIGroupOverlay<UINewThemeItem>(new UINewThemeItem.Data { Item = item });
            DataHelper.PopupUnlockNewThemeItemStackTimes = -1;
            return;
        }
        if (GameData.HasInstance && !UserData.Instance.IsArtLevelUnlocked(GameObject.Scene?.Name ?? ""))
        {
            UIManager.Instance?.ShowUIGroupOverlay<UIUnlockArtLevel>(new UIUnlockArtLevel.Data
            {
                SceneId = GameObject.Scene?.Name ?? "",
                LevelScreenShot = levelScreenShot,
            });
        }
    }

    /// <summary>
    /// The status sweep: passes over the pieces until a pass frees nothing more (a piece freed by one later in
    /// the list must not wait for the next touch); completes the level when all have left.
    /// </summary>
    public void UpdateListUpdateRingRelativeBlock()
    {
        if (isLevelCompleted) return;
        int solved, before = -1;
        while (true)
        {
            solved = 0;
            foreach (var piece in gameplayObjects)
            {
                piece.UpdateStatus();
                if (piece.IsSolved) solved++;
            }
            if (solved == before || solved == gameplayObjects.Count) break;
            before = solved;
        }
        if (solved == gameplayObjects.Count)
        {
            isLevelCompleted = true;
            Delayed.Call(completeLevelDelay, CompleteLevel, GameObject);
        }
    }

    /// <summary>
    /// An undo put the board back: the reset glow, the dead-end warning and a hint shown are of the board that
    /// was, and the warning looks at the board afresh.
    /// </summary>
    internal void OnBoardUndone()
    {
        showHighlightResetButtonHandle?.Cancel();
        FindOpenGroup<UIIngame>()?.OnBoardUndone();
        GameObject.GetComponent<DeadEndWatch>()?.Restart();
        GameObject.GetComponent<HintDirector>()?.Dismiss();
    }

    public void ShowHighlightResetButton(float delay)
    {
        showHighlightResetButtonHandle?.Cancel();
        showHighlightResetButtonHandle = Delayed.Call(delay, () =>
        {
            var bar = FindOpenGroup<UIIngame>();
            bar?.ShowHighlightButtonReset(true);
        }, GameObject);
    }

    static T? FindOpenGroup<T>() where T : UIGroup
    {
        var ui = UIManager.Instance;
        if (ui == null) return null;
        if (ui.currentGroup is T current) return current;
        foreach (var g in ui.currentOverlayGroups)
            if (g is T t) return t;
        return null;
    }

    void CompleteLevel()
    {
        var data = UserData.Instance;
        var replay = LevelFlow.Replaying;
        var level = GameObject.GetComponent<LevelInfo>()?.Level;
        var moves = GameObject.GetComponent<MoveHistory>()?.Moves ?? 0;
        var par = level?.ParOrSolution ?? 0;
        if (replay is { } r)
        {
            // A replay keeps its stars and nothing else: no coins, no progress, no milestone.
            var again = new UIWin.Data
            {
                completedLevel = r.Level,
                completedMode = r.Mode,
                levelScreenShot = levelScreenShot,
                moves = moves,
                par = par,
                result = BestResults.Record(r.Mode, r.Level, moves, par),
                isReplay = true,
            };
            if (UIManager.Instance?.FindGroup<UIWin>() != null) UIManager.Instance.ShowUIGroup<UIWin>(again);
            showHighlightResetButtonHandle?.Cancel();
            LevelCompleted?.Invoke();
            return;
        }
        var mode = data.currentMode;
        // Results are kept per level file played, which past the last level differs from the number shown.
        var playedId = mode == 1 ? data.hardLevelID : data.levelID;
        var result = BestResults.Record(mode, playedId, moves, par);
        if (mode == 0)
        {
            AnalyticsManager.LogLevelComplete(data.level);
            AnalyticsManager.SetUserProperty("level_max", data.level.ToString(CultureInfo.InvariantCulture));
        }
        else if (mode == 1)
        {
            AnalyticsManager.LogEvent("level_hard_complete", "level", data.hardLevel.ToString(CultureInfo.InvariantCulture));
        }
        CheckAndLogCampaignEvents(data.level);
        data.NextLevel(mode);
        if (mode == 1) DiamondRewards.PayHardLevelWin(data);
        var completed = mode == 1 ? data.hardLevel - 1 : mode == 0 ? data.level - 1 : -1;
        var milestone = mode == 0 ? Economy.MilestoneDiamonds(completed) : 0;
        if (milestone > 0) data.AddItem(UserData.Diamond, milestone);
        var winData = new UIWin.Data
        {
            completedLevel = completed,
            completedMode = mode,
            levelScreenShot = levelScreenShot,
            moves = moves,
            par = par,
            result = result,
            milestoneDiamonds = milestone,
        };
        if (UIManager.Instance?.FindGroup<UIWin>() != null) UIManager.Instance.ShowUIGroup<UIWin>(winData);
        else LevelFlow.OnLevelWonWithoutWinScreen(winData);
        DataHelper.PopupUnlockNewThemeItemStackTimes += 1;
        showHighlightResetButtonHandle?.Cancel();
        LevelCompleted?.Invoke();
    }

    static void CheckAndLogCampaignEvents(int level)
    {
        var name = level switch
        {
            3 => "campaign_passlevel_3",
            5 => "campaign_passlevel_5",
            10 => "campaign_passlevel_10",
            15 => "campaign_passlevel_15",
            20 => "campaign_passlevel_20",
            _ => null,
        };
        if (name == null) return;
        FirebaseManager.LogEvent(name);
        AppsFlyerManager.LogEvent(name);
    }

    /// <summary>Gives each custom colour of the player to at most one ring, starting from the designer colours.</summary>
    public void ApplyCustomRingColors()
    {
        var theme = ThemeManager.Instance?.CurrentTheme;
        if (isArtLevel || theme == null) return;
        var rings = SceneManager.FindObjectsOfType<IRingObjectVisualCustomizable>();
        var pool = new List<string>(UserData.Instance.customRingColorIds);
        foreach (var ring in rings)
        {
            ring.ResetVisualColorToDefault();
            if (pool.Count == 0) continue;
            var i = Random.Shared.Next(pool.Count);
            var colorId = pool[i];
            if (theme.GetRingShapeSprite(ring.GetShapeId(), colorId) == null) continue;
            ring.SetVisualColor(colorId);
            pool.RemoveAt(i);
        }
    }

    public void EnableRemovePieceMode(Action? onRemovePieceCompleted)
    {
        this.onRemovePieceCompleted = onRemovePieceCompleted;
        foreach (var piece in gameplayObjects)
            if (!piece.IsSolved) piece.EnableRemoveMode(OnRemovePiece);
    }

    /// <summary>True while the next touch of a piece removes it.</summary>
    public bool IsRemoveModeArmed
    {
        get
        {
            foreach (var piece in gameplayObjects)
                if (piece is RingObject { IsRemoveModeArmed: true } or PullObject { IsRemoveModeArmed: true }) return true;
            return false;
        }
    }

    /// <summary>Leaves the remove-piece mode without removing anything.</summary>
    public void DisableRemovePieceMode()
    {
        onRemovePieceCompleted = null;
        foreach (var piece in gameplayObjects) piece.DisableRemoveMode();
    }

    public void OnRemovePiece(IGameplayObject gameplayObject)
    {
        foreach (var piece in gameplayObjects)
            if (!piece.IsSolved) piece.DisableRemoveMode();
        bombEffect?.Play(gameplayObject.GetPosition());
        onRemovePieceCompleted?.Invoke();
    }

    public void OnTimeOut() => UIManager.Instance?.ShowUIGroup<UITimeOut>(new UITimeOut.Data { RescueTime = rescueTime });

    public void OnRescue() => UIManager.Instance?.ShowUIGroup<UIIngame>(new UIIngame.Data { TimeRescueHardMode = rescueTime });
}
