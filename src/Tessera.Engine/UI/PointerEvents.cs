using System.Numerics;

namespace Tessera.Engine;

/// <summary>What a pointer handler learns about the pointer.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Window pixels, bottom-left origin.</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public float scrollDelta;
    public bool dragging;
    /// <summary>The object under the pointer when it went down (the one that got the press).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that receives drag events.</summary>
    public GameObject? pointerDrag;
    /// <summary>The front-most element under the pointer now.</summary>
    public GameObject? pointerCurrentRaycast;
    public bool eligibleForClick;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
