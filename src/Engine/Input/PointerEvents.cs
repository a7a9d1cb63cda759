using System.Numerics;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Input;

/// <summary>
/// What a pointer handler is told. Positions are screen pixels with the origin at the top-left and y down.
/// One instance follows a pointer from its press to its release.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The mouse is pointer 0; touches carry the platform's finger ids.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>For drag events: the movement since the previous drag event of this pointer; otherwise since its previous event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>True once the pointer has moved farther than the drag threshold from where it went down.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement of a scroll event: y positive when the wheel turns away from the player (up).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object that received the pointer-down, if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The graphic's object under the pointer at this event, if any.</summary>
    public GameObject? Hit { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a pointer that went down on this object, wherever the release happens.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release on the same object without a drag beyond the threshold.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Every movement of a pointer that went down on this object; <see cref="PointerEventData.Delta"/> is the movement since the previous drag event.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Told when a pointer that may drag this object goes down (a scroll view stops coasting).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

/// <summary>Told when the pointer first moves beyond the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Told when a pointer that began a drag on this object is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Mouse wheel over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
