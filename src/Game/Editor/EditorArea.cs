using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;

namespace CubeCity.Game.Editor;

/// <summary>The view's touch area behind the editor's panels: hands presses, drags, releases and the wheel to <see cref="EditorManager"/>.</summary>
public sealed class EditorArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IScrollHandler
{
    public EditorManager editor = null!;

    public void OnPointerDown(PointerEventData eventData) => editor.PointerDown(eventData.PointerId, eventData.Position);

    public void OnDrag(PointerEventData eventData) => editor.PointerDrag(eventData.PointerId, eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => editor.PointerUp(eventData.PointerId);

    public void OnScroll(PointerEventData eventData) => editor.Wheel(eventData.ScrollDelta.Y);
}
