using System.Numerics;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Common;
using InputApi = Bolterra.Engine.Input.Input;

/// <summary>An on-screen pad: follows the finger that came down on it until it is lifted, reports the finger's movement
/// whenever it changes (ending with a zero movement), and moves its knob with the finger. It sees pointer events and the
/// touch list only: the mouse (touch 0), real touches and injected ones alike.</summary>
public sealed class TouchPad : Behaviour, IInputPad, IPointerDownHandler, IPointerUpHandler
{
    public const int invalidID = -1;
    const float VerticalKnobLimit = 50f;

    [NotCopied] EventArgsGeneric<DraggData> _data = new(new DraggData());
    public float _clampValue = 100f;
    public RectTransform? _rig;
    /// <summary>The knob's and the ring's pictures: brighter while a finger (or the keyboard's) holds the pad.</summary>
    public Image? _knobImage;
    public Image? _ringImage;
    public const float PressedKnobAlpha = 0.95f;
    public const float PressedRingAlpha = 0.8f;
    // Copies are made without running initialisers: "taken" starts false either way.
    [NotCopied] float _knobAlpha, _ringAlpha;
    [NotCopied] bool _alphasTaken;
    [NotCopied] bool m_Dragging;
    [NotCopied] int m_Id = invalidID;
    [NotCopied] Vector2 m_PreviousTouchPosition;
    [NotCopied] Vector2 m_InitialTouchPosition;
    [NotCopied] float _lastX;
    [NotCopied] float _lastY;

    public event EventHandler? BeginDrag;
    public event EventHandler? EndDrag;
    public event EventHandler<EventArgsGeneric<DraggData>>? Dragg;

    /// <summary>Set while the mouse aims and fires by itself: its pointer then passes the pad by.</summary>
    public bool IgnoreMouse;

    public bool IsDragging => m_Dragging;
    public int PointerId => m_Id;

    protected override void Awake()
    {
        // Copies start with their own argument record (the template's is not shared).
        _data = new EventArgsGeneric<DraggData>(new DraggData());
        m_Id = invalidID;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (IgnoreMouse && e.IsMouse) return;
        _lastX = 0;
        _lastY = 0;
        m_Dragging = true;
        m_Id = e.PointerId;
        m_PreviousTouchPosition = e.Position;
        m_InitialTouchPosition = e.Position;
        ShowPressed(true);
        BeginDrag?.Invoke(this, EventArgs.Empty);
    }

    public bool IsShownPressed => _knobImage != null && _alphasTaken && _knobImage.Alpha > _knobAlpha;

    void ShowPressed(bool pressed)
    {
        if (!_alphasTaken)
        {
            if (!pressed) return;
            _alphasTaken = true;
            _knobAlpha = _knobImage != null ? _knobImage.Alpha : 0f;
            _ringAlpha = _ringImage != null ? _ringImage.Alpha : 0f;
        }
        if (_knobImage != null) _knobImage.Alpha = pressed ? Math.Max(_knobAlpha, PressedKnobAlpha) : _knobAlpha;
        if (_ringImage != null) _ringImage.Alpha = pressed ? Math.Max(_ringAlpha, PressedRingAlpha) : _ringAlpha;
    }

    protected override void Update()
    {
        if (!m_Dragging || m_Id == invalidID) return;
        // The pad's finger is looked up by its id; while it is not in the list nothing is reported.
        if (!TryGetTouchPosition(m_Id, out var p)) return;
        var movement = p - m_PreviousTouchPosition;
        m_PreviousTouchPosition = p;
        _data.Object1.x = movement.X;
        _data.Object1.y = movement.Y;
        if (_rig != null)
        {
            // The limits are screen pixels, the knob's position is in canvas units: divide by the canvas scale so
            // the knob stays under the finger at every window size.
            var offset = p - m_InitialTouchPosition;
            float scale = _rig.GetComponentInParent<Bolterra.Engine.UI.Canvas>()?.ScaleFactor ?? 1f;
            if (scale <= 0f) scale = 1f;
            _rig.AnchoredPosition = new Vector2(
                Math.Clamp(offset.X, -_clampValue, _clampValue),
                Math.Clamp(offset.Y, -VerticalKnobLimit, VerticalKnobLimit)) / scale;
        }
        if (!Approximately(movement.X, _lastX) || !Approximately(movement.Y, _lastY))
        {
            Dragg?.Invoke(this, _data);
            _lastX = movement.X;
            _lastY = movement.Y;
        }
        _data.Object1.x = 0;
        _data.Object1.y = 0;
    }

    /// <summary>A pad hidden in mid-drag forgets its finger without reporting a release (hiding the rig must not fire).</summary>
    protected override void OnDisable()
    {
        m_Id = invalidID;
        m_Dragging = false;
        _lastX = 0;
        _lastY = 0;
        if (_rig != null) _rig.AnchoredPosition = Vector2.Zero;
        ShowPressed(false);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (IgnoreMouse && e.IsMouse) return;
        m_Id = invalidID;
        m_Dragging = false;
        _data.Object1.x = 0;
        _data.Object1.y = 0;
        _lastX = 0;
        _lastY = 0;
        Dragg?.Invoke(this, _data);
        ShowPressed(false);
        EndDrag?.Invoke(this, EventArgs.Empty);
        if (_rig != null) _rig.AnchoredPosition = Vector2.Zero;
    }

    static bool TryGetTouchPosition(int fingerId, out Vector2 position)
    {
        var touches = InputApi.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId != fingerId) continue;
            position = touches[i].Position;
            return true;
        }
        position = default;
        return false;
    }

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
