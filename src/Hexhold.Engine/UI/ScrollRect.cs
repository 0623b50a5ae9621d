/*
 * Turns drag, wheel and frame events into changes of the content's anchored position. Pointer
 * handlers move the content at once, while LateUpdate springs it back past an edge, glides it
 * after a release and raises onValueChanged. All of them work from the shared view and content
 * boxes, measured in the viewport's local space, so UpdateBounds must run before CalculateOffset
 * or any normalized position is worked out. Velocity is measured in LateUpdate during a drag and
 * spent there once the drag ends.
 */
namespace Hexhold.Engine;

/// <summary>
/// A list that the pointer drags: moves <see cref="content"/> inside <see cref="viewport"/>, with elastic or
/// clamped edges and a glide after release. The viewport clips the content (a RectMask2D is added to it
/// when it has no mask of its own).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted yields no edge correction, Elastic lets the content overshoot and springs it
    /// back, and Clamped cancels the overshoot in the same step.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    RectTransform? viewportV;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds an elastic edge takes to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public UiEvent<Vector2> onValueChanged = new();

    [NonSerialized] Vector2 velocityV;
    [NonSerialized] bool dragging, clipEnsured, hasPrev;
    [NonSerialized] Vector2 pointerStartLocal, contentStart, prevPosition;
    [NonSerialized] Vector2 viewMin, viewMax, contentMin, contentMax;
    /// <summary>
    /// State at the last recorded change; LateUpdate compares against it to decide whether to raise
    /// onValueChanged.
    /// </summary>
    [NonSerialized] Vector2 prevViewMin, prevViewMax, prevContentMin, prevContentMax;

    public RectTransform? viewport
    {
        get => viewportV;
        // Clearing the flag makes the next LateUpdate check the new viewport for a mask.
        set { viewportV = value; clipEnsured = false; }
    }

    public RectTransform viewRect => viewportV ?? gameObject.rectTransform;

    public Vector2 velocity { get => velocityV; set => velocityV = value; }

    public bool isDragging => dragging;

    public void StopMovement() => velocityV = Vector2.Zero;

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // A press alone halts a glide, even if no drag follows.
        velocityV = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || content is null) return;
        UpdateBounds();
        // Pointer and content origins are stored together, because OnDrag derives each position
        // from this pair.
        pointerStartLocal = ToViewLocal(eventData.position);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerButton.Left || !isActiveAndEnabled || content is null) return;
        UpdateBounds();
        // Measured from the drag's start, not from the last event, so edge resistance does not
        // compound from one event to the next.
        var pos = contentStart + (ToViewLocal(eventData.position) - pointerStartLocal);
        // The bounds describe the content where it is now, so the correction is asked for the step
        // from there to the wanted position.
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var size = viewMax - viewMin;
            // The position now sits on the edge; this gives back a damped part of the overshoot.
            // With a 200-unit viewport and a pull 100 units too far, about 43 units remain
            // visible.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, size.Y);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // The velocity is kept, so the next LateUpdate can carry on as a glide.
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.Y = -delta.Y;
        // On a single-axis list the stronger wheel axis drives the movement, so a sideways wheel
        // also scrolls a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var pos = content.anchoredPosition + delta * scrollSensitivity;
        // Only Clamped is corrected here; an Elastic overshoot is left for LateUpdate to spring
        // back.
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContentAnchoredPosition(pos);
        UpdateBounds();
    }

    Vector2 ToViewLocal(Vector2 screen)
    {
        var c = gameObject.GetComponentInParent<Canvas>();
        // Pixels become canvas units by dividing by the scale factor, or by 1 when there is no
        // parent canvas.
        float k = c?.scaleFactor ?? 1f;
        var l = viewRect.InverseTransformPoint(new Vector3(screen / k, 0));
        return new Vector2(l.X, l.Y);
    }

    // ---- motion ----

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        EnsureViewportClip();
        UpdateBounds();
        float dt = Runtime.Current.Clock.unscaledDeltaTime;
        // A zero delta asks whether the content is out of place already, for example after a wheel
        // step or a resize.
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocityV != Vector2.Zero) && dt > 0)
        {
            var pos = content.anchoredPosition;
            // Axes are handled separately, so one can spring back while the other still glides.
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocityV.X : velocityV.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to the elapsed time makes the decay independent of frame
                    // rate: at 0.135, half a second leaves about 37% of the speed.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; velocityV.X = v; } else { pos.Y = p; velocityV.Y = v; }
            }
            if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
            SetContentAnchoredPosition(pos);
        }
        if (dragging && inertia && dt > 0)
        {
            var fresh = (content.anchoredPosition - prevPosition) / dt;
            // Blending smooths uneven pointer movement: a 0.02 s frame takes 20% of the fresh
            // speed, and frames of 0.1 s or longer take all of it.
            velocityV = Vector2.Lerp(velocityV, fresh, MathF.Min(1f, dt * 10));
        }
        UpdateBounds();
        if (!hasPrev || viewMin != prevViewMin || viewMax != prevViewMax || contentMin != prevContentMin || contentMax != prevContentMax || content.anchoredPosition != prevPosition)
        {
            // The first pass only records a baseline, so no event is raised for the initial
            // layout.
            if (hasPrev) onValueChanged.Invoke(normalizedPosition);
            hasPrev = true;
            prevViewMin = viewMin; prevViewMax = viewMax;
            prevContentMin = contentMin; prevContentMax = contentMax;
            prevPosition = content.anchoredPosition;
        }
    }

    void EnsureViewportClip()
    {
        if (clipEnsured) return;
        clipEnsured = true;
        var v = viewRect.gameObject;
        if (v.GetComponent<Mask>() is null && v.GetComponent<RectMask2D>() is null) v.AddComponent<RectMask2D>();
    }

    /// <summary>
    /// Requires non-null content. A disabled axis keeps its current value, and the bounds are
    /// refreshed only if something moved.
    /// </summary>
    void SetContentAnchoredPosition(Vector2 pos)
    {
        var c = content!;
        var cur = c.anchoredPosition;
        if (!horizontal) pos.X = cur.X;
        if (!vertical) pos.Y = cur.Y;
        if (pos != cur) { c.anchoredPosition = pos; UpdateBounds(); }
    }

    /// <summary>Content bounds in the viewport's space, grown to the viewport's size around the content's pivot.</summary>
    void UpdateBounds()
    {
        var vr = viewRect;
        var r = vr.rect;
        viewMin = r.min; viewMax = r.max;
        if (content is null) { contentMin = viewMin; contentMax = viewMax; return; }
        Span<Vector3> w = stackalloc Vector3[4];
        content.GetWorldCorners(w);
        var inv = vr.worldToLocalMatrix;
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            // Taking the extremes of all four transformed corners gives an upright box even if the
            // content is rotated or scaled.
            var l = Vector3.Transform(w[i], inv);
            mn = Vector2.Min(mn, new Vector2(l.X, l.Y));
            mx = Vector2.Max(mx, new Vector2(l.X, l.Y));
        }
        var size = mx - mn; var center = (mn + mx) / 2;
        var viewSize = viewMax - viewMin;
        var piv = content.pivot;
        var excess = viewSize - size;
        // Growing around the pivot decides where short content rests. Vertically, content 100 high
        // in a 300-high view with pivot 1 has its centre lowered by 100, so the box keeps the
        // content's top edge and extends downwards.
        if (excess.X > 0) { center.X -= excess.X * (piv.X - 0.5f); size.X = viewSize.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (piv.Y - 0.5f); size.Y = viewSize.Y; }
        contentMin = center - size / 2;
        contentMax = center + size / 2;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to cover the viewport.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        // The content box is at least as large as the view, so a gap can open on only one side of
        // each axis.
        var mn = contentMin + delta; var mx = contentMax + delta;
        if (horizontal)
        {
            if (mn.X > viewMin.X) offset.X = viewMin.X - mn.X;
            else if (mx.X < viewMax.X) offset.X = viewMax.X - mx.X;
        }
        if (vertical)
        {
            if (mx.Y < viewMax.Y) offset.Y = viewMax.Y - mx.Y;
            else if (mn.Y > viewMin.Y) offset.Y = viewMin.Y - mn.Y;
        }
        return offset;
    }

    /// <summary>
    /// Damped overshoot with the sign of the input; it grows ever more slowly and stays below the
    /// viewport size.
    /// </summary>
    static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// Critically damped spring step, with a polynomial standing in for the exponential. It divides
    /// by dt, so dt must be above zero, which LateUpdate checks.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // If the step would pass the target, it lands exactly on it and the velocity becomes zero.
        if ((target - current > 0) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    // ---- normalized position ----

    /// <summary>0 at the left (bottom) edge of the content, 1 at the right (top).</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => Normalized(1); set => SetNormalized(value, 1); }

    float Normalized(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        // With nothing hidden there is no range to divide by, so the answer is just 0 or 1.
        if (hidden <= 0) return vMin > cMin ? 1 : 0;
        // With content 500 and view 200, 300 units are hidden; a view starting 75 above the
        // content's minimum gives 0.25.
        return (vMin - cMin) / hidden;
    }

    void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        // At 0 the minimum edges meet; at 1 the content's minimum lies the whole hidden length
        // before the view's, so the maximum edges meet.
        float wantMin = vMin - value * hidden;
        var pos = content.anchoredPosition;
        float shift = wantMin - cMin;
        if (MathF.Abs(shift) < 0.01f) return;
        // The glide on this axis is stopped, or it would carry the content away from the requested
        // place. LateUpdate reports the change.
        if (axis == 0) { pos.X += shift; velocityV.X = 0; } else { pos.Y += shift; velocityV.Y = 0; }
        content.anchoredPosition = pos;
        UpdateBounds();
    }

    protected internal override void OnDisable()
    {
        // Later OnDrag calls are ignored until a new OnBeginDrag, and no old glide resumes on
        // enabling.
        dragging = false;
        velocityV = Vector2.Zero;
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        velocityV = Vector2.Zero;
        // The clone checks its own viewport for a mask and records a fresh baseline before raising
        // events.
        dragging = clipEnsured = hasPrev = false;
    }
}
