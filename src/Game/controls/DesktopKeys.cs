using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Engine.UI;
using LoopQuest.Game.Board;
using LoopQuest.Game.UI;

namespace LoopQuest.Game.Controls;

/// <summary>Something in the scene that can give the player a one-step hint.</summary>
public interface IHintSource
{
    /// <summary>Gives a hint if one can be given now; false when none was given.</summary>
    bool TryGiveHint();
}

/// <summary>The in-game bar as the keys use it (the screens' bar is one): a level's keys act while it alone is up.</summary>
public interface IBoardBar
{
    /// <summary>Reset is on the bar and can be pressed now.</summary>
    bool CanReset { get; }
    void OnClickReset();
    void OnClickUndo();
    void OnClickSettings();
    void CancelRemovePiece();
}

/// <summary>
/// The keyboard and mouse conventions of a desktop game, in one place for the home and level scenes: Escape
/// closes the top pop-up (in a level with none it opens the settings), R starts the level again, H asks for a
/// hint, Ctrl+Z takes the last move back, and in hard levels + and − zoom, the arrow keys pan, Home or a double right-click centres the board.
/// Keys are left alone while a text field is typed into or a scene change is under way. The settings screen
/// lists them (<see cref="UISettings.KeyList"/>).
/// </summary>
public sealed class DesktopKeys : Component
{
    /// <summary>Longest gap between the two presses of a double right-click, seconds.</summary>
    public const double DoubleClickSeconds = 0.4;
    /// <summary>Farthest the pointer may move between the two presses, pixels.</summary>
    public const float DoubleClickSlop = 8f;

    // Overlays asked to close that are still playing their pop-out: a second Escape goes to the one below.
    readonly List<UIGroup> closing = new();
    readonly List<IHintSource> hints = new();
    HardmodeInputHandler? camera;
    bool cameraLooked;
    double lastRightDown = double.NegativeInfinity;
    KeyboardPlay? keys;
    MenuKeys? menus;
    float triggerHeld;
    Vector2 lastRightAt;

    protected override void Update()
    {
        if (NavigationController.Instance is { IsLoading: true }) return;
        if (UISystem.Current?.FocusedInput != null) return;
        var stack = UIManager.Instance;
        if (stack == null) return;
        for (var i = closing.Count - 1; i >= 0; i--)
            if (!stack.currentOverlayGroups.Contains(closing[i])) closing.RemoveAt(i);

        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B)) Escape(stack);

        // A menu on top is walked with the arrows; the rest belongs to the board, so only while the bar alone is up.
        var menu = TopOverlay(stack) ?? (stack.currentGroup is IBoardBar ? null : stack.currentGroup);
        if (menu != null)
        {
            menus ??= GameObject.GetComponent<MenuKeys>() ?? GameObject.AddComponent<MenuKeys>();
            menus.Step(menu);
        }
        if (TopOverlay(stack) != null || stack.currentGroup is not IBoardBar bar) return;
        keys ??= GameObject.GetComponent<KeyboardPlay>() ?? GameObject.AddComponent<KeyboardPlay>();
        keys.Step();
        if (Input.GetKeyDown(Key.R)) Reset(bar);
        if (Input.GetKeyDown(Key.H)) Hint();
        var ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.Z)) bar.OnClickUndo();
        BoardCamera();
    }

    UIGroup? TopOverlay(UIManager stack)
    {
        var list = stack.currentOverlayGroups;
        for (var i = list.Count - 1; i >= 0; i--)
            if (!closing.Contains(list[i])) return list[i];
        return null;
    }

    void Escape(UIManager stack)
    {
        var top = TopOverlay(stack);
        if (top != null)
        {
            if (top.OnEscape()) closing.Add(top);
            return;
        }
        if (stack.currentGroup is IBoardBar && keys != null && keys.ClearSelection()) return;
        if (stack.currentGroup is IBoardBar armed && GameplayManager.Instance is { IsRemoveModeArmed: true })
        {
            armed.CancelRemovePiece();
            return;
        }
        // Settings opened over the bar hold a hard level's countdown: the bar pauses under any overlay.
        if (stack.currentGroup is IBoardBar bar && stack.FindGroup<UISettings>() != null) bar.OnClickSettings();
    }

    static void Reset(IBoardBar bar)
    {
        if (bar.CanReset) bar.OnClickReset();
    }

    void Hint()
    {
        SceneManager.FindObjectsOfType(hints);
        foreach (var h in hints)
            if (h.TryGiveHint()) break;
        hints.Clear();
    }

    void BoardCamera()
    {
        // Looked up once: a normal level has none, and searching the scene every frame is waste.
        if (!cameraLooked || (camera != null && camera.IsDestroyed))
        {
            camera = SceneManager.FindObjectOfType<HardmodeInputHandler>();
            cameraLooked = true;
        }
        if (camera == null || !camera.IsEnable) return;

        if (Input.GetKeyDown(Key.Equal) || Input.GetKeyDown(Key.KeypadPlus)) camera.ZoomByKey(1);
        if (Input.GetKeyDown(Key.Minus) || Input.GetKeyDown(Key.KeypadMinus)) camera.ZoomByKey(-1);

        // The gamepad's triggers zoom a step at a time while held.
        var trigger = Input.RightTrigger > 0.5f ? 1 : Input.LeftTrigger > 0.5f ? -1 : 0;
        if (trigger == 0) triggerHeld = 0;
        else
        {
            if (triggerHeld == 0) camera.ZoomByKey(trigger);
            triggerHeld += Time.UnscaledDeltaTime;
            if (triggerHeld > 0.3f) triggerHeld = 0;
        }

        var pan = Vector2.Zero;
        // With a piece selected, ← and → turn it.
        if (Input.GetKey(Key.Left) && keys is not { HoldsArrows: true }) pan.X -= 1;
        if (Input.GetKey(Key.Right) && keys is not { HoldsArrows: true }) pan.X += 1;
        var stick = Input.RightStick;
        if (stick.Length() > 0.25f) pan += new Vector2(stick.X, -stick.Y);
        if (Input.GetKey(Key.Up)) pan.Y += 1;
        if (Input.GetKey(Key.Down)) pan.Y -= 1;
        if (pan != Vector2.Zero) camera.PanByKey(pan, Time.UnscaledDeltaTime);
        else camera.EndKeyPan();

        var centre = Input.GetKeyDown(Key.Home);
        if (Input.GetMouseButtonDown(MouseButton.Right))
        {
            var now = Time.UnscaledTime;
            var at = Input.MousePosition;
            if (now - lastRightDown <= DoubleClickSeconds && Vector2.Distance(at, lastRightAt) <= DoubleClickSlop)
            {
                centre = true;
                lastRightDown = double.NegativeInfinity;
            }
            else
            {
                lastRightDown = now;
                lastRightAt = at;
            }
        }
        if (centre) camera.CentreOnBoard();
    }
}
