using System.Numerics;

namespace Quarnfell.Engine.UI;

public enum SelectableTransition
{
    None,
    /// <summary>Tints the target graphic with the colour of the state.</summary>
    ColorTint,
    /// <summary>Shows the state's sprite on the target image.</summary>
    SpriteSwap,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>The tints of a selectable's states, multiplied by <see cref="ColorMultiplier"/>, faded over <see cref="FadeDuration"/> seconds.</summary>
[Serializable]
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>The sprites of a selectable's states; a state without one shows the image's own sprite.</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? Highlighted;
    public Sprite? Pressed;
    public Sprite? Disabled;
}

/// <summary>
/// A control the pointer can press: interactable (and every canvas group above allowing it), with a visual state
/// (normal, highlighted while the pointer is over it, pressed while held, disabled) shown by a colour tint or a
/// sprite swap on <see cref="TargetGraphic"/>.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [Serialized] private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private SelectionState _shown = (SelectionState)(-1);

    public SelectableTransition Transition = SelectableTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;
    public SpriteState SpriteState;
    public Graphic? TargetGraphic;

    public UIRect RectTransform => UIRects.Ensure(SceneObject);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pointerDown = false;
            RefreshState(false);
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsAttached && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    protected bool IsPointerInside => _pointerInside;

    protected bool IsPointerDown => _pointerDown;

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() => RefreshState(true);

    protected internal override void OnDisabled()
    {
        _pointerDown = false;
        _pointerInside = false;
        RefreshState(true);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _pointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _pointerInside = false;
        RefreshState(false);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pointerDown = false;
        RefreshState(false);
    }

    /// <summary>Shows the current state (call after changing a canvas group's interactable flag).</summary>
    public void RefreshState(bool instant)
    {
        var state = CurrentState;
        if (state == _shown && !instant) return;
        _shown = state;
        ApplyState(state, instant);
    }

    protected virtual void ApplyState(SelectionState state, bool instant)
    {
        var target = TargetGraphic.Live();
        if (target is null) return;
        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => Colors.Highlighted,
                    SelectionState.Pressed => Colors.Pressed,
                    SelectionState.Disabled => Colors.Disabled,
                    _ => Colors.Normal,
                } * Colors.ColorMultiplier;
                target.CrossFadeColor(c, instant ? 0f : Colors.FadeDuration);
                break;
            case SelectableTransition.SpriteSwap when target is Image image:
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.Highlighted,
                    SelectionState.Pressed => SpriteState.Pressed,
                    SelectionState.Disabled => SpriteState.Disabled,
                    _ => null,
                };
                break;
        }
    }
}

/// <summary>A pressable control that raises <see cref="OnClick"/> when a press is released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code, as if the player had (nothing happens while not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off control: a click flips it (in a group, turning one on turns the others off), its check graphic is
/// shown while it is on, and <see cref="OnValueChanged"/> is raised on every change, also from code.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] private bool _isOn;
    [Serialized] private ToggleGroup? _group;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic;

    public UIEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled) value?.Register(this);
            if (_isOn && value is not null && IsActiveAndEnabled) value.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        if (_isOn) _group?.NotifyOn(this);
        ShowCheck();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        // A group that allows no switch-off keeps its last toggle on.
        if (!value && _isOn && _group is not null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && !_group.AnyOtherOn(this)) return;
        if (_isOn == value) return;
        _isOn = value;
        if (value && _group is not null && IsActiveAndEnabled) _group.NotifyOn(this);
        ShowCheck();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheck()
    {
        if (Graphic.Live() is { } g && g.IsAttached) g.Enabled = _isOn;
    }
}

/// <summary>Toggles of which at most one is on; with <see cref="AllowSwitchOff"/> false, one stays on.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in _toggles)
            if (o != t && o.IsOn) return true;
        return false;
    }

    internal void NotifyOn(Toggle on)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t != on && t.IsOn) t.IsOn = false;
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        for (var i = 0; i < _toggles.Count; i++) _toggles[i].IsOn = false;
        AllowSwitchOff = allow;
    }

    protected internal override void OnStarted()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers when asked), shown by a fill
/// rectangle and a handle and set by pressing or dragging along it. <see cref="OnValueChanged"/> is raised whenever
/// the value changes, from the pointer or from code.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    [Serialized] private float _minValue;
    [Serialized] private float _maxValue = 1f;
    [Serialized] private bool _wholeNumbers;
    [Serialized] private float _value;

    public UIRect? FillRect;
    public UIRect? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged = new();

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, true); ShowValue(); }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, true); ShowValue(); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); ShowValue(); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from min to max.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        var v = Clamp(value);
        if (v == _value) return;
        _value = v;
        ShowValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ShowValue();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void ShowValue()
    {
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        var axis = Vertical ? 1 : 0;
        if (FillRect.Live() is { } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            if (axis == 0) { if (Reversed) { min.X = 1f - t; max.X = 1f; } else { min.X = 0f; max.X = t; } }
            else { if (Reversed) { min.Y = 1f - t; max.Y = 1f; } else { min.Y = 0f; max.Y = t; } }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect.Live() is { } handle)
        {
            var at = Reversed ? 1f - t : t;
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            if (axis == 0) { min.X = at; max.X = at; } else { min.Y = at; max.Y = at; }
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    // The pointer's place along the track: the handle's parent when there is a handle, else the slider itself.
    private void SetFromPointer(Vector2 screen)
    {
        var track = HandleRect.Live()?.ParentUIRect ?? FillRect.Live()?.ParentUIRect ?? RectTransform;
        var r = track.WorldRect;
        var t = Vertical
            ? (r.Height <= 0 ? 0f : (screen.Y - r.Y) / r.Height)
            : (r.Width <= 0 ? 0f : (screen.X - r.X) / r.Width);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public virtual void OnBeginDrag(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }
}
