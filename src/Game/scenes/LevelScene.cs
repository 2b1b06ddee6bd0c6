/*
 * Connects a level's board to the screens above it. Dress runs on a board that is already built:
 * it adds the hard-mode camera control where needed, then the screens, then the tutorial. The
 * other methods forward board events to whatever UIManager currently exists and do nothing when
 * there is none.
 */
using LoopQuest.Engine;
using LoopQuest.Game.Board;
using LoopQuest.Game.Board.Levels;
using LoopQuest.Game.Controls;
using LoopQuest.Game.Screens;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Scenes;

/// <summary>A level's scene above its board: it chooses the camera control, the screens and the tutorial.</summary>
internal sealed class LevelScene : ILevelScene
{
    public void Dress(Scene scene, LevelFile level, Camera camera, GameObject board)
    {
        if (level.Source.StartsWith(LevelCatalog.HardFolder + "/", StringComparison.Ordinal))
        {
            // Each layer number becomes one bit, so the mask covers the pieces and grab layers
            // together.
            var control = HardmodeInputHandler.AddBoardControl(camera, board, 1 << LevelBuilder.PiecesLayer | 1 << LevelBuilder.GrabLayer, level.Tutorial?.Kind == TutorialKind.Controls);
            // A limit the level file leaves out keeps the control's own value.
            if (level.Camera.ZoomOutMin is { } closest) control.zoomOutMin = closest;
            if (level.Camera.ZoomOutMax is { } widest) control.zoomOutMax = widest;
        }
        LevelSceneUi.Build(scene, level);
        TutorialBuilder.Build(level, board.Transform);
    }

    public void ShowBar() => UIManager.Instance?.ShowUIGroup<UIIngame>();

    public void BoardUndone() => FindOpenGroup<UIIngame>()?.OnBoardUndone();

    public void HighlightReset() => FindOpenGroup<UIIngame>()?.ShowHighlightButtonReset(true);

    public void TimeOut(int rescueTime) => UIManager.Instance?.ShowUIGroup<UITimeOut>(new UITimeOut.Data { RescueTime = rescueTime });

    public void Rescued(int rescueTime) => UIManager.Instance?.ShowUIGroup<UIIngame>(new UIIngame.Data { TimeRescueHardMode = rescueTime });

    public Transform? Bar() => SceneManager.FindObjectOfType<UIIngame>()?.Transform;

    /// <summary>
    /// Null for a camera without the hard-mode control, which Dress adds to levels from the hard
    /// folder.
    /// </summary>
    public (float Min, float Max)? ZoomLimits(Camera camera) =>
        camera.GameObject.GetComponent<HardmodeInputHandler>() is { } control ? (control.zoomOutMin, control.zoomOutMax) : null;

    /// <summary>
    /// Checks the current group before the overlays; a group that exists but is not open is not
    /// returned.
    /// </summary>
    static T? FindOpenGroup<T>() where T : UIGroup
    {
        var ui = UIManager.Instance;
        if (ui == null) return null;
        if (ui.currentGroup is T current) return current;
        foreach (var g in ui.currentOverlayGroups)
            if (g is T t) return t;
        return null;
    }
}
