namespace Hexhold.Engine;

/// <summary>The colours a selectable fades its target graphic to in each state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds of real time a change of state takes.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Base of interactive controls: the interactable switch, pointer state and the colour transition.</summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    bool interactableV = true;
    Graphic? target;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    [NonSerialized] bool pointerInside, pointerDown, stateShown, groupsAllow = true;
    [NonSerialized] SelectionState shownState;

    /// <summary>The graphic the transition tints; defaults to the graphic on this object.</summary>
    public Graphic? targetGraphic
    {
        get => target ?? (gameObject.GetComponent<Graphic>());
        set { target = value; stateShown = false; }
    }

    /// <summary>The target graphic as an image, for button faces.</summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    public bool interactable
    {
        get => interactableV;
        set
        {
            if (interactableV == value) return;
            interactableV = value;
            if (!value) pointerDown = false;
            ApplyState(false);
        }
    }

    protected bool isPointerInside => pointerInside;
    protected bool isPointerDown => pointerDown;

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => interactableV && GroupsAllowInteraction();

    bool GroupsAllowInteraction()
    {
        for (var t = transform; t is not null; t = t.parentRef)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && !g.destroyed && g.enabledFlag)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    protected SelectionState currentSelectionState =>
        !(interactableV && groupsAllow) ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        pointerDown = IsInteractable();
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { pointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { pointerInside = false; ApplyState(false); }
    public virtual void OnSelect(PointerEventData? eventData) { }
    public virtual void OnDeselect(PointerEventData? eventData) { }

    /// <summary>The layout walk passes the canvas groups' verdict every frame.</summary>
    internal void Walked(bool groupInteractable)
    {
        groupsAllow = groupInteractable;
        ApplyState(true);
        OnLayoutWalk();
    }

    /// <summary>Per-frame upkeep done by the layout walk (labels of text fields).</summary>
    internal virtual void OnLayoutWalk() { }

    void ApplyState(bool fromWalk)
    {
        if (!fromWalk) groupsAllow = GroupsAllowInteraction();
        var state = currentSelectionState;
        if (stateShown && state == shownState) return;
        bool instant = !stateShown;
        stateShown = true;
        shownState = state;
        if (transition != Transition.ColorTint) return;
        var g = targetGraphic;
        if (g is null) return;
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        } * colors.colorMultiplier;
        g.CrossFadeColor(c, instant ? 0 : colors.fadeDuration, true);
    }

    protected internal override void OnDisable()
    {
        pointerDown = pointerInside = false;
        stateShown = false;
    }

    internal override void OnEngineCloned()
    {
        base.OnEngineCloned();
        pointerInside = pointerDown = stateShown = false;
        groupsAllow = true;
    }
}

/// <summary>A clickable control. Press and release are reported whether or not it is interactable, so a locked
/// button can still react to a touch; the click only when it is.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();
    public UiEvent onPress = new();
    public UiEvent onRelease = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        onPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        onRelease.Invoke();
    }
}
