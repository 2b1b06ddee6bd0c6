using System.Collections;
using System.Globalization;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Board.Solver;
using LoopQuest.Game.Data;
using LoopQuest.Game.Themes;
using LoopQuest.Game.UI;
using Tamber.Common;
using Tamber.Services;

namespace LoopQuest.Game.Board;

/// <summary>
/// The referee of a level: finds every piece at scene start, re-checks them all each time the player
/// finishes touching one, and ends the level when every piece has left the board. What a start and a win
/// lead to (the offers, the record, the rewards, the win screen) is the level screens' (<c>LevelOffers</c>,
/// <c>LevelRewards</c>); the board's picture is <see cref="LevelPicture"/>'s.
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

    /// <summary>
    /// Raised once the scene-start steps have run (pieces found, colours given, picture taken): the level's
    /// screens open their offers then.
    /// </summary>
    public event Action? LevelStarted;

    /// <summary>Raised <see cref="completeLevelDelay"/> after every piece has left: the level's screens record the win, pay it and show it.</summary>
    public event Action? LevelWon;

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

        levelScreenShot = LevelPicture.Take(this);
        yield return WaitForEndOfFrame.Instance;

        LevelStarted?.Invoke();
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
        LevelScenes.Current.BoardUndone();
        GameObject.GetComponent<DeadEndWatch>()?.Restart();
        GameObject.GetComponent<HintDirector>()?.Dismiss();
    }

    public void ShowHighlightResetButton(float delay)
    {
        showHighlightResetButtonHandle?.Cancel();
        showHighlightResetButtonHandle = Delayed.Call(delay, LevelScenes.Current.HighlightReset, GameObject);
    }

    void CompleteLevel()
    {
        LevelWon?.Invoke();
        showHighlightResetButtonHandle?.Cancel();
        LevelCompleted?.Invoke();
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

    public void OnTimeOut() => LevelScenes.Current.TimeOut(rescueTime);

    public void OnRescue() => LevelScenes.Current.Rescued(rescueTime);
}
