using Bolterra.Engine.Rendering;
using Bolterra.Engine.Timing;

using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>The tints a widget's target graphic takes in each state.</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;
    /// <summary>Seconds a change of tint takes (real time).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of widgets the player works: interactable flag (and the canvas groups above), colour transitions of a
/// target graphic between normal, highlighted (pointer over), pressed and disabled.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>False keeps keyboard and gamepad focus off this widget (a control with a key of its own).</summary>
    public bool Navigable = true;
    /// <summary>Where focus starts when the widget's window comes up: its main button.</summary>
    public bool FocusFirst;
    [Bolterra.Engine.Scene.NotCopied] bool _navFocused;

    /// <summary>True while keyboard or gamepad focus is on this widget.</summary>
    public bool HasFocus
    {
        get => _navFocused;
        internal set { if (_navFocused == value) return; _navFocused = value; ApplyTransition(false); }
    }

    [Bolterra.Engine.Scene.NotCopied] int _hovering;
    [Bolterra.Engine.Scene.NotCopied] int _pressing;
    [Bolterra.Engine.Scene.NotCopied] Color _from;
    [Bolterra.Engine.Scene.NotCopied] float _fadeT = 1f;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; ApplyTransition(instant: false); }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pressing > 0 ? SelectionState.Pressed :
        _hovering > 0 || _navFocused ? SelectionState.Highlighted : SelectionState.Normal;

    public Color TargetTint => CurrentState switch
    {
        SelectionState.Disabled => Colors.Disabled,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Highlighted => Colors.Highlighted,
        _ => Colors.Normal,
    };

    protected internal override void OnEnable() => ApplyTransition(instant: true);

    protected internal override void OnDisable()
    {
        _hovering = _pressing = 0;
        _navFocused = false;
        if (TargetGraphic != null) TargetGraphic.TransitionTint = Colors.Normal;
    }

    protected internal override void Update()
    {
        var g = TargetGraphic;
        if (g == null) return;
        var target = TargetTint;
        if (_fadeT < 1f && Colors.FadeDuration > 0)
        {
            _fadeT = Math.Min(1f, _fadeT + Time.UnscaledDeltaTime / Colors.FadeDuration);
            g.TransitionTint = Color.Lerp(_from, target, _fadeT);
        }
        else if (g.TransitionTint != target) ApplyTransition(instant: false);
    }

    protected void ApplyTransition(bool instant)
    {
        var g = TargetGraphic;
        if (g == null) return;
        if (instant || Colors.FadeDuration <= 0) { g.TransitionTint = TargetTint; _fadeT = 1f; return; }
        _from = g.TransitionTint;
        _fadeT = 0f;
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hovering++; ApplyTransition(false); }
    public virtual void OnPointerExit(PointerEventData e) { _hovering = Math.Max(0, _hovering - 1); ApplyTransition(false); }
    public virtual void OnPointerDown(PointerEventData e) { _pressing++; ApplyTransition(false); }
    public virtual void OnPointerUp(PointerEventData e) { _pressing = Math.Max(0, _pressing - 1); ApplyTransition(false); }
}

/// <summary>A button: <see cref="OnClick"/> runs when a pointer goes down and up on it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
