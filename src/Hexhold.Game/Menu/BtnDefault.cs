using Hexhold.Engine;

namespace Hexhold.Game.Menu;

/// <summary>
/// A button that squashes while pressed and, inside a scroll list, hands drags on to the list, so a swipe that
/// starts on the button scrolls the list instead of clicking it.
/// </summary>
public class BtnDefault : Button, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float PressedScale = 0.9f;
    /// <summary>How long after a passed-on drag a click is still swallowed.</summary>
    public const float ClickGuardSeconds = 0.5f;

    /// <summary>The list drags are passed to; none leaves drags on the button.</summary>
    public ScrollRect? yourScrollRect;
    /// <summary>A drag is being passed on (and for a moment after it ended).</summary>
    public bool passingEvent;

    [NonSerialized] Tween? squashX, squashY;
    [NonSerialized] readonly Action endGuard;

    public BtnDefault() => endGuard = EndGuard;

    public void Initial(ScrollRect? scroll) => yourScrollRect = scroll;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) ScaleTo(PressedScale, 0.1f, Ease.Linear, 0f);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (IsInteractable()) ScaleTo(1f, 0.3f, Ease.OutBack, 5f);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (passingEvent) return;
        base.OnPointerClick(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => yourScrollRect?.OnInitializePotentialDrag(eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (yourScrollRect is null) return;
        CancelInvoke();
        yourScrollRect.OnBeginDrag(eventData);
        passingEvent = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (passingEvent) yourScrollRect?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!passingEvent) return;
        yourScrollRect?.OnEndDrag(eventData);
        Invoke(endGuard, ClickGuardSeconds);
    }

    void EndGuard() => passingEvent = false;

    // Mirrored buttons (a negative scale) stay mirrored.
    void ScaleTo(float size, float seconds, Ease ease, float overshoot)
    {
        squashX?.Kill();
        squashY?.Kill();
        var s = transform.localScale;
        squashX = transform.TweenScaleX(Sign(s.X) * size, seconds);
        squashY = transform.TweenScaleY(Sign(s.Y) * size, seconds);
        if (ease != Ease.Linear)
        {
            squashX.SetEase(ease, overshoot);
            squashY.SetEase(ease, overshoot);
        }
    }

    static float Sign(float v) => v < 0 ? -1f : 1f;
}
