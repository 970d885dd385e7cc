using System.Numerics;

namespace Korvane.Engine;

/// <summary>Tints multiplied into a selectable's target graphic.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the widgets that take presses. The press that lands on one (or on a graphic below it in
/// the hierarchy) is routed here until release; a click is a release over the same widget.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? _targetGraphic;
    private bool _targetChosen;
    private bool _dragged;
    private Vector2 _pressPos;
    private ScrollView? _scroller;

    public bool interactable { get; set; } = true;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The keys' focus can land here; false for what only looks like a button (a backdrop that closes a panel).</summary>
    public bool focusable { get; set; } = true;

    /// <summary>
    /// The screen's main button (Play, OK, Next): Enter, Space and the pad's A press it while the focus
    /// ring is hidden, and the focus goes to it when it comes up while the keys are in use.
    /// </summary>
    public bool isMain { get; set; }

    /// <summary>The graphic that shows the pressed and disabled tints; defaults to the one on this object.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            // the graphic may be added after the widget
            if (!_targetChosen && _targetGraphic is null && !destroyed) Bind(GetComponent<Graphic>());
            return _targetGraphic;
        }
        set
        {
            _targetChosen = true;
            Bind(value);
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Shortcut for the target graphic when it is an image.</summary>
    public Image? image => targetGraphic as Image;

    private void Bind(Graphic? g)
    {
        if (_targetGraphic is not null && _targetGraphic.tinter == this) _targetGraphic.tinter = null;
        _targetGraphic = g;
        if (g is not null) g.tinter = this;
    }

    /// <summary>Held down by a pointer that is still over it.</summary>
    public bool isPressed { get; private set; }

    /// <summary>Interactable itself, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    internal Color currentTint
    {
        get
        {
            if (!IsInteractable()) return colors.disabledColor;
            return isPressed || KeyPressShows() ? colors.pressedColor : colors.normalColor;
        }
    }

    protected internal override void Awake() => _ = targetGraphic;

    protected internal override void OnDisable()
    {
        isPressed = false;
        gameObject.world.ui.Release(this);
    }

    // ---- pointer routing (called by the UI system) ----------------------------------------------

    internal void PointerDown(Vector2 pos)
    {
        _dragged = false;
        _pressPos = pos;
        if (!IsInteractable()) return;
        isPressed = true;
        OnPress(pos);
    }

    internal void PointerMove(Vector2 pos, bool over)
    {
        if (!_dragged)
        {
            // a press that travels inside a scroll view becomes the view's drag
            _scroller = ScrollerAbove();
            _dragged = _scroller is not null && _scroller.TryBeginDrag(_pressPos, pos);
        }
        if (_dragged && _scroller.IsAlive()) _scroller!.DragTo(pos);
        if (!IsInteractable()) { isPressed = false; return; }
        isPressed = over && !_dragged;
    }

    internal void PointerUp(Vector2 pos, bool over)
    {
        bool wasInteractable = IsInteractable();
        isPressed = false;
        if (over && wasInteractable && !_dragged) OnClick(pos);
    }

    internal void PointerCancel() => isPressed = false;

    /// <summary>Real seconds a button pressed by a key shows its pressed tint, as a tap would have.</summary>
    public const float keyPressShown = 0.12f;

    private double _keyPressUntil = double.NegativeInfinity;

    private bool KeyPressShows() => home is { } w && w.clock.realtime < _keyPressUntil;

    /// <summary>A key pressed the widget, as a tap on its middle would.</summary>
    internal void Submit()
    {
        if (!IsInteractable()) return;
        if (home is { } w) _keyPressUntil = w.clock.realtime + keyPressShown;
        OnClick(rectTransform.worldRect.center);
    }

    /// <summary>A press began on this widget.</summary>
    protected virtual void OnPress(Vector2 screenPos) { }

    private ScrollView? ScrollerAbove()
    {
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollView>() is { isActiveAndEnabled: true } v) return v;
        return null;
    }

    /// <summary>Released over the widget it was pressed on.</summary>
    protected abstract void OnClick(Vector2 screenPos);

    /// <summary>Called when the widget loses the keyboard focus or its list is closed by someone else.</summary>
    internal virtual void OnDeselect() { }
}

/// <summary>A pressable widget with a click event.</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    protected override void OnClick(Vector2 screenPos) => onClick.Invoke();

    /// <summary>Clicks the button from code, as a tap would (ignored when not interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch; its check graphic shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Graphic? graphic { get; set; }
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (graphic.IsAlive()) graphic!.enabled = value;
    }

    protected override void OnClick(Vector2 screenPos) => isOn = !isOn;
}
