/*
 * Runs a per-frame routine, begun in Start, that watches the left mouse button and hands each
 * press or release to one object under the pointer. That object is kept in controlledObject, so
 * its release reaches it even after the pointer has moved off. Awake sizes the hit buffer that the
 * routine's queries fill.
 */
using System.Collections;
using System.Numerics;
using LoopQuest.Engine;
using LoopQuest.Game.Board;

namespace LoopQuest.Game.Controls;

/// <summary>
/// Routes presses and releases to the <see cref="IObjectControllableByInput"/> under the pointer with the
/// greatest sorting depth. None of the board's pieces use it; they take touches from their own colliders.
/// </summary>
public sealed class InputFilter : Component
{
    public bool isInputEnable = true;
    public int filter;
    /// <summary>
    /// Read once, in Awake; changing it later does not resize the buffer.
    /// </summary>
    public int maxRaycastResult = 20;
    public Camera? mainCamera;
    public IObjectControllableByInput? controlledObject;
    Collider2D[] raycastResults = [];
    Routine? loop;

    protected override void Awake() => raycastResults = new Collider2D[maxRaycastResult];

    protected override void Start()
    {
        mainCamera ??= Camera.Main;
        loop = StartRoutine(Loop());
    }

    protected override void OnDestroy() => loop?.Stop();

    /// <summary>
    /// A layer passes when adding its bit leaves the mask unchanged: with filter 5, layer 2 gives 5
    /// | 4 = 5 and passes, layer 1 gives 5 | 2 = 7 and fails.
    /// </summary>
    public bool IsValidInput(int layer) => isInputEnable && (filter | (1 << layer)) == filter;

    public void EnableInput(bool value) => isInputEnable = value;

    public void SetMainCamera(Camera camera) => mainCamera = camera;

    IEnumerator Loop()
    {
        while (true)
        {
            Route();
            yield return null;
        }
    }

    void Route()
    {
        if (!isInputEnable || !mainCamera.IsAlive()) return;
        var down = Input.GetMouseButtonDown(MouseButton.Left);
        var up = Input.GetMouseButtonUp(MouseButton.Left);
        if (!down && !up) return;
        if (controlledObject != null)
        {
            // A fresh press also releases the object still held, before a new one is looked for.
            controlledObject.OnMouseUpEvent();
            if (up)
            {
                controlledObject = null;
                return;
            }
        }
        var point = mainCamera!.ScreenToWorld(Input.MousePosition);
        var count = Physics2D.OverlapPoint(point, ~0, raycastResults);
        controlledObject = null;
        IObjectControllableByInput? candidate = null;
        for (var i = 0; i < count; i++)
        {
            var found = raycastResults[i].GameObject.GetComponentInParent<IObjectControllableByInput>();
            if (found == null) continue;
            // Strictly greater, so at equal depth the earlier hit stays.
            if (candidate == null || found.GetSortingDepth() > candidate.GetSortingDepth()) candidate = found;
        }
        controlledObject = candidate;
        if (candidate == null) return;
        if (down) candidate.OnMouseDownEvent();
        else candidate.OnMouseUpEvent();
    }
}
