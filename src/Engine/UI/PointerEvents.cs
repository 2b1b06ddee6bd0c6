using System.Numerics;

namespace LoopQuest.Engine.UI;

/// <summary>
/// The primary pointer as screen controls see it. One instance is reused for every event, so keep
/// values, not the object. Positions are screen pixels (origin top-left, y down).
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>True while the pointer is held.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>True once the press has moved far enough to be a drag.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>A drag handler may clear this on <see cref="IInitializePotentialDragHandler"/> to drag from the first pixel.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The object of the topmost element under the pointer, or none.</summary>
    public GameObject? Hovered { get; internal set; }
    /// <summary>The object that took the current press, or none.</summary>
    public GameObject? PressObject { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press and release over the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Called on press, before any drag starts, so a handler can turn off the drag threshold.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
