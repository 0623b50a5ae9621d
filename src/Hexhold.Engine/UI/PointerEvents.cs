namespace Hexhold.Engine;

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// What an interface handler learns about the pointer. The event system keeps one instance and refills it,
/// so handlers must copy what they want to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta;
    /// <summary>Where the current press began, in pixels.</summary>
    public Vector2 pressPosition;
    public PointerButton button;
    /// <summary>Clicks in a row on the same object (double click = 2).</summary>
    public int clickCount;
    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime;
    public bool dragging;
    /// <summary>Set by a begin-drag handler to choose whether the drag starts only after the threshold.</summary>
    public bool useDragThreshold = true;
    public bool eligibleForClick;
    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public Vector2 scrollDelta;
    /// <summary>The topmost raycast-target object under the pointer now.</summary>
    public RaycastResult pointerCurrentRaycast;
    /// <summary>The topmost raycast-target object under the pointer when the press began.</summary>
    public RaycastResult pointerPressRaycast;
    /// <summary>The object that took the press (first press or click handler up from the hit).</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit when the press began, handler or not.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object receiving the drag.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object the pointer is over (first enter handler target).</summary>
    public GameObject? pointerEnter;
    /// <summary>Set by a handler to mark the event as consumed.</summary>
    public bool used;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public void Use() => used = true;

    internal void ResetPress()
    {
        pointerPress = rawPointerPress = pointerDrag = null;
        pointerPressRaycast = default;
        dragging = false;
        eligibleForClick = false;
        useDragThreshold = true;
    }
}

/// <summary>What a pointer ray hit: the object and the screen point.</summary>
public readonly struct RaycastResult(GameObject? gameObject, Vector2 screenPosition)
{
    public GameObject? gameObject { get; } = gameObject;
    public Vector2 screenPosition { get; } = screenPosition;
    public bool isValid => gameObject is not null;
    public static implicit operator GameObject?(RaycastResult r) => r.gameObject;
    public override string ToString() => gameObject?.name ?? "nothing";
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Told at press time that a drag may follow (scroll lists stop their glide here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }
/// <summary>Called every frame on the selected object (text fields read the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(PointerEventData eventData); }
