/*
 * Turns device readings and injected input into one picture per frame, which the query methods
 * then only read. Update polls the source into a reused InputFrame, then works out keys, mouse,
 * pads and lastly the touches, which need the mouse's new button edges. Pressed and released edges
 * come from comparing new readings with the held state of the frame before, so that state is
 * overwritten only after the comparison. Injected mouse and pad values are written over the frame
 * and take the same path as real ones, while injected keys and fingers are merged in beside the
 * real ones.
 */
using System.Numerics;

namespace Bolterra.Engine.Input;

/// <summary>One host's input: touches (real, the mouse as touch 0, and injected fingers), mouse, keys and typed text.</summary>
public sealed class InputState
{
    public const int MouseFingerId = 0;

    readonly InputFrame _frame = new();
    readonly List<Touch> _touches = new();
    readonly Dictionary<int, Vector2> _lastTouchPositions = new();
    /// <summary>
    /// Where each real finger was last seen, by its shifted id. An entry also means the finger was
    /// down in the last frame, which is how Began and Ended are told.
    /// </summary>
    readonly Dictionary<int, Vector2> _lastRealTouchPositions = new();
    readonly HashSet<KeyCode> _held = new();
    readonly HashSet<KeyCode> _down = new();
    readonly HashSet<KeyCode> _up = new();
    /// <summary>
    /// Injected keys stay here until InjectKeyUp; _injectedPressed beside it lasts only until the
    /// next Update, so a press and release between two frames is still seen.
    /// </summary>
    readonly HashSet<KeyCode> _injectedHeld = new();
    readonly HashSet<KeyCode> _injectedPressed = new();
    readonly bool[] _mouse = new bool[3];
    readonly bool[] _mouseDown = new bool[3];
    readonly bool[] _mouseUp = new bool[3];
    readonly Dictionary<int, InjectedFinger> _fingers = new();
    readonly List<int> _endedFingers = new();
    readonly Stack<InjectedFinger> _spareFingers = new();
    Vector2 _lastMouse;
    /// <summary>
    /// Whether the last frame had a mouse, so that the first position after none gives no jump in
    /// MouseDelta.
    /// </summary>
    bool _hadMouse;
    string _typed = "";
    string _injectedText = "";

    sealed class InjectedFinger
    {
        public Vector2 Position;
        public Vector2 Previous;
        /// <summary>
        /// Stays true until one Update has reported the finger, so Began comes out even if the
        /// finger was already told to end.
        /// </summary>
        public bool Began = true;
        public bool Ending;
        public bool Canceled;
    }

    /// <summary>
    /// With null there are no new device readings, and injected input still works.
    /// </summary>
    public IInputSource? Source { get; set; }

    /// <summary>
    /// The live list, cleared and refilled by each Update; a caller that keeps it sees the next
    /// frame's touches.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public bool MousePresent { get; private set; }
    public string InputString => _typed;

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    /// <summary>
    /// The cast to uint turns a negative button into a huge number, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    public bool GetMouseButton(int b) => (uint)b < 3 && _mouse[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && _mouseUp[b];
    /// <summary>
    /// Looks at keyboard keys only; mouse and gamepad buttons do not count.
    /// </summary>
    public bool AnyKeyDown => _down.Count > 0;

    /// <summary>The first gamepad (slot 0): the one the menus and a single player use.</summary>
    public bool GamepadConnected => _pads[0].Connected;
    /// <summary>True in the one frame in which the gamepad went away.</summary>
    public bool GamepadDisconnectedThisFrame => _pads[0].DisconnectedThisFrame;
    public bool GamepadConnectedThisFrame => _pads[0].ConnectedThisFrame;
    public bool GetGamepadButton(GamepadButton b) => GetGamepadButton(0, b);
    public bool GetGamepadButtonDown(GamepadButton b) => GetGamepadButtonDown(0, b);
    public bool GetGamepadButtonUp(GamepadButton b) => GetGamepadButtonUp(0, b);
    public float GetGamepadAxis(GamepadAxis a) => GetGamepadAxis(0, a);

    // Any slot; a slot out of range is a pad that is not there.
    public bool IsGamepadConnected(int pad) => Pad(pad)?.Connected == true;
    public bool IsGamepadDisconnectedThisFrame(int pad) => Pad(pad)?.DisconnectedThisFrame == true;
    public bool GetGamepadButton(int pad, GamepadButton b) => Pad(pad) is { Connected: true } p && p.Held[(int)b];
    public bool GetGamepadButtonDown(int pad, GamepadButton b) => Pad(pad) is { Connected: true } p && p.Down[(int)b];
    /// <summary>
    /// Unlike Held and Down this does not ask for a connected pad: unplugging releases the held
    /// buttons, and that release must be readable in the frame the pad goes away.
    /// </summary>
    public bool GetGamepadButtonUp(int pad, GamepadButton b) => Pad(pad) is { } p && p.Up[(int)b];
    public float GetGamepadAxis(int pad, GamepadAxis a) => Pad(pad) is { Connected: true } p ? p.Axes[(int)a] : 0f;
    /// <summary>The connected slots, first to last.</summary>
    public int ConnectedGamepads(Span<int> into)
    {
        // Stops when the span is full, so the result is the number written. With slots 0 and 2
        // connected, a span of four gets 0 and 2 and the answer is 2; a span of one gets 0 and the
        // answer is 1.
        int n = 0;
        for (int i = 0; i < _pads.Length && n < into.Length; i++)
            if (_pads[i].Connected) into[n++] = i;
        return n;
    }
    PadState? Pad(int pad) => (uint)pad < (uint)_pads.Length ? _pads[pad] : null;

    /// <summary>The device the player used last; hints on screen follow it.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.KeyboardMouse;
    /// <summary>Sticks closer to the centre than this count as at rest.</summary>
    public const float StickDeadZone = 0.25f;

    // Injection: virtual fingers and keys that behave as real ones from the next frame on.

    public void InjectTouchBegin(int fingerId, Vector2 position)
    {
        if (fingerId == MouseFingerId) throw new ArgumentException("Finger 0 is the mouse; inject with another id.");
        // A finger lifted earlier is used again: a tap every few frames (the demo's, a test's) allocates nothing.
        var f = _spareFingers.Count > 0 ? _spareFingers.Pop() : new InjectedFinger();
        f.Position = f.Previous = position;
        // A reused finger still carries the flags of its last touch, so each one is set again.
        f.Began = true;
        f.Ending = f.Canceled = false;
        // Beginning an id that is already down puts a fresh finger in its place, which reports
        // Began again.
        _fingers[fingerId] = f;
    }

    public void InjectTouchMove(int fingerId, Vector2 position)
    {
        if (_fingers.TryGetValue(fingerId, out var f)) f.Position = position;
    }

    public void InjectTouchEnd(int fingerId, bool canceled = false)
    {
        // Only marks the finger; the next Update that reports its end removes it, so
        // IsFingerInjected stays true until then.
        if (_fingers.TryGetValue(fingerId, out var f)) { f.Ending = true; f.Canceled = canceled; }
    }

    public bool IsFingerInjected(int fingerId) => _fingers.ContainsKey(fingerId);

    public void InjectKeyDown(KeyCode key) { _injectedHeld.Add(key); _injectedPressed.Add(key); }
    public void InjectKeyUp(KeyCode key) => _injectedHeld.Remove(key);
    /// <summary>
    /// Text adds up until the next Update takes it; null adds nothing.
    /// </summary>
    public void InjectText(string text) => _injectedText += text;

    // Injected mouse and gamepad take the place of the backend's from the first injection on, so a test's script
    // is not mixed with whatever a real device reports.

    public void InjectMousePosition(Vector2 position) { _mouseInjected = true; _injectedMouse = position; }
    public void InjectMouseButton(int button, bool down)
    {
        if ((uint)button >= 3) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        _mouseInjected = true;
        _injectedButtons[button] = down;
        // Remembered apart from the held state, so a down and up before the next Update still make
        // a click.
        if (down) _injectedButtonsPressed[button] = true;
    }

    public void InjectGamepadConnected(bool connected) => InjectGamepadConnected(0, connected);
    public void InjectGamepadButton(GamepadButton button, bool down) => InjectGamepadButton(0, button, down);
    public void InjectGamepadAxis(GamepadAxis axis, float value) => InjectGamepadAxis(0, axis, value);

    // Once any pad is injected, every slot comes from injection (slots never injected stay unplugged).
    public void InjectGamepadConnected(int pad, bool connected) { _padInjected = true; InjectedPad(pad).InjectedConnected = connected; }
    public void InjectGamepadButton(int pad, GamepadButton button, bool down)
    {
        // The slot is looked up first, so a bad one throws before the pads switch over to
        // injection. The button shows only while the slot is also injected as connected.
        var p = InjectedPad(pad);
        _padInjected = true;
        p.InjectedButtons[(int)button] = down;
        if (down) p.InjectedPressed[(int)button] = true;
    }
    public void InjectGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        var p = InjectedPad(pad);
        _padInjected = true;
        // Triggers come last in GamepadAxis, so the comparison picks their range of 0 to 1 against
        // -1 to 1 for sticks: -0.4 stays on LeftX and becomes 0 on LeftTrigger. NaN and infinities
        // become 0.
        p.InjectedAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, axis >= GamepadAxis.LeftTrigger ? 0f : -1f, 1f) : 0f;
    }
    PadState InjectedPad(int pad) => Pad(pad)
        ?? throw new ArgumentOutOfRangeException(nameof(pad), pad, $"Gamepad slots are 0 to {InputFrame.MaxGamepads - 1}.");

    public string? GetClipboardText() => Source?.GetClipboardText();
    public void SetClipboardText(string text) => Source?.SetClipboardText(text);

    /// <summary>The frame's input slot: reads the backend and turns devices and injections into this frame's state.</summary>
    internal void Update()
    {
        // Clears only what belongs to one frame, such as scroll, typed text and touches; held
        // keys, held buttons and axes carry over.
        _frame.BeginFrame();
        if (Source != null) Source.Poll(_frame);
        else _frame.MousePresent = false;
        UpdateKeys();
        bool mouseUsed = UpdateMouse();
        bool padUsed = false;
        for (int i = 0; i < _pads.Length; i++) padUsed |= UpdatePad(_pads[i], _frame.Gamepads[i]);
        // The pad wins over mouse and keys, and those over touch. In a frame with none of them the
        // last answer stays, and injected fingers do not change it.
        if (padUsed) LastDevice = InputDevice.Gamepad;
        else if (mouseUsed || _down.Count > 0) LastDevice = InputDevice.KeyboardMouse;
        else if (_frame.Touches.Count > 0) LastDevice = InputDevice.Touch;
        _touches.Clear();
        AddMouseAndRealTouches();
        AddInjectedFingers();
    }

    void UpdateKeys()
    {
        _down.Clear();
        _up.Clear();
        var nowHeld = _nowHeld;
        nowHeld.Clear();
        AddAll(nowHeld, _frame.KeysHeld);
        AddAll(nowHeld, _injectedHeld);
        // Three sources feed _down: keys the backend or an injection saw pressed, even if already
        // released, and keys simply found held. A key held since the last frame is skipped, so a
        // repeated press makes no new down.
        foreach (var k in _frame.KeysPressed) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _injectedPressed) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in nowHeld) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!nowHeld.Contains(k)) _up.Add(k);
        // A key pressed and released within one frame still counts as down this frame and up the next.
        foreach (var k in _down) if (!nowHeld.Contains(k)) _pendingUp.Add(k);
        // Last frame's short presses are released before this frame's are stored, else down and up
        // would fall in the same frame. A key tapped in frame 5 is down in 5 and up in 6, and
        // GetKey is false in both.
        foreach (var k in _pendingUpPrev) _up.Add(k);
        _pendingUpPrev.Clear();
        AddAll(_pendingUpPrev, _pendingUp);
        _pendingUp.Clear();
        // Done last because the comparisons above need the previous frame's keys.
        _held.Clear();
        AddAll(_held, nowHeld);
        _injectedPressed.Clear();
        if (_frame.TypedText.Length > 0 || _injectedText.Length > 0)
        {
            // Device text comes first, then injected text, and both show for this one frame.
            _typed = _frame.TypedText.ToString() + _injectedText;
            _injectedText = "";
        }
        else _typed = "";
    }

    /// <summary>Answers whether the mouse was used this frame.</summary>
    bool UpdateMouse()
    {
        if (_mouseInjected)
        {
            // Set here because without a source Update has just marked the mouse as absent.
            _frame.MousePresent = true;
            _frame.MousePosition = _injectedMouse;
            for (int b = 0; b < 3; b++)
            {
                _frame.MouseButtons[b] = _injectedButtons[b];
                _frame.MouseButtonsPressed[b] = _injectedButtonsPressed[b];
                _injectedButtonsPressed[b] = false;
            }
        }
        MousePresent = _frame.MousePresent;
        var mouse = _frame.MousePosition;
        MouseDelta = _hadMouse ? mouse - _lastMouse : Vector2.Zero;
        _lastMouse = mouse;
        _hadMouse = MousePresent;
        MousePosition = mouse;
        ScrollDelta = _frame.ScrollDelta;
        bool mouseUsed = MouseDelta != Vector2.Zero || ScrollDelta != Vector2.Zero;
        for (int b = 0; b < 3; b++)
        {
            // A click that began and ended between two frames is held for this one frame and released in the next.
            bool now = _frame.MouseButtons[b] || (_frame.MouseButtonsPressed[b] && !_mouse[b]);
            // Both edges compare with _mouse before it is overwritten. For a quick click, now is
            // true in the first frame and false in the next, which gives one down and then one up.
            _mouseDown[b] = now && !_mouse[b];
            _mouseUp[b] = !now && _mouse[b];
            _mouse[b] = now;
            mouseUsed |= _mouseDown[b];
        }
        return mouseUsed;
    }

    /// <summary>Answers whether the pad was used this frame.</summary>
    bool UpdatePad(PadState pad, GamepadFrame frame)
    {
        bool wasConnected = pad.Connected;
        if (_padInjected)
        {
            // Overwrites what the source polled, so the code below need not know where the values
            // came from.
            frame.Connected = pad.InjectedConnected;
            Array.Copy(pad.InjectedAxes, frame.Axes, pad.Axes.Length);
            for (int b = 0; b < pad.Held.Length; b++)
            {
                frame.Buttons[b] = pad.InjectedButtons[b];
                frame.ButtonsPressed[b] = pad.InjectedPressed[b];
                pad.InjectedPressed[b] = false;
            }
        }
        pad.Connected = frame.Connected;
        pad.DisconnectedThisFrame = wasConnected && !pad.Connected;
        pad.ConnectedThisFrame = !wasConnected && pad.Connected;
        bool used = false;
        for (int b = 0; b < pad.Held.Length; b++)
        {
            // The same rule for quick presses as for the mouse, and an unplugged pad counts as
            // having nothing pressed, which turns its held buttons into releases.
            bool now = pad.Connected && (frame.Buttons[b] || (frame.ButtonsPressed[b] && !pad.Held[b]));
            pad.Down[b] = now && !pad.Held[b];
            pad.Up[b] = !now && pad.Held[b];
            pad.Held[b] = now;
            used |= pad.Down[b];
        }
        for (int a = 0; a < pad.Axes.Length; a++)
        {
            float v = pad.Connected ? frame.Axes[a] : 0f;
            pad.Axes[a] = float.IsFinite(v) ? v : 0f;
            // Only a push past half way marks the pad as used, so a stick resting slightly off
            // centre does not take LastDevice from the mouse.
            used |= MathF.Abs(pad.Axes[a]) > 0.5f;
        }
        return used;
    }

    /// <summary>The mouse's left button is finger 0, then real touches.</summary>
    void AddMouseAndRealTouches()
    {
        // _mouse is already false in the frame of the release, so the up edge has to be asked for
        // too or Ended would never be reported.
        if (_mouseDown[0] || _mouse[0] || _mouseUp[0])
        {
            var phase = _mouseDown[0] ? TouchPhase.Began : _mouseUp[0] ? TouchPhase.Ended : MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(MouseFingerId, MousePosition, _mouseDown[0] ? Vector2.Zero : MouseDelta, phase));
        }
        var seen = _seen;
        seen.Clear();
        foreach (var (id, pos) in _frame.Touches)
        {
            int fid = id + 1; // real touches after the mouse's finger 0
            seen.Add(fid);
            if (_lastRealTouchPositions.TryGetValue(fid, out var last))
                _touches.Add(new Touch(fid, pos, pos - last, pos == last ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                _touches.Add(new Touch(fid, pos, Vector2.Zero, TouchPhase.Began));
            _lastRealTouchPositions[fid] = pos;
        }
        // What is known from before but was not seen this frame has been lifted. It is reported
        // once as Ended at its last position, then forgotten, so the same id begins afresh next
        // time.
        _gone.Clear();
        foreach (var (fid, last) in _lastRealTouchPositions)
        {
            if (seen.Contains(fid)) continue;
            _touches.Add(new Touch(fid, last, Vector2.Zero, TouchPhase.Ended));
            _gone.Add(fid);
        }
        foreach (var fid in _gone) _lastRealTouchPositions.Remove(fid);
    }

    void AddInjectedFingers()
    {
        _endedFingers.Clear();
        foreach (var (id, f) in _fingers)
        {
            TouchPhase phase;
            Vector2 delta = f.Position - f.Previous;
            // Began goes before Ending, so a finger begun and ended between two frames reports
            // Began now and its end in the next. Moves made before the first report change where
            // it begins, not its delta.
            if (f.Began) { phase = TouchPhase.Began; delta = Vector2.Zero; f.Began = false; }
            else if (f.Ending) { phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended; _endedFingers.Add(id); }
            else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(id, f.Position, delta, phase) { IsInjected = true });
            f.Previous = f.Position;
        }
        // Ended fingers leave the dictionary after the walk and go to the spares for
        // InjectTouchBegin.
        foreach (var id in _endedFingers)
            if (_fingers.Remove(id, out var gone)) _spareFingers.Push(gone);
    }

    /// <summary>One gamepad slot: this frame's state and what a test injected into it.</summary>
    sealed class PadState
    {
        public bool Connected, DisconnectedThisFrame, ConnectedThisFrame, InjectedConnected;
        public readonly bool[] Held = new bool[InputFrame.GamepadButtonCount];
        public readonly bool[] Down = new bool[InputFrame.GamepadButtonCount];
        public readonly bool[] Up = new bool[InputFrame.GamepadButtonCount];
        public readonly float[] Axes = new float[InputFrame.GamepadAxisCount];
        public readonly float[] InjectedAxes = new float[InputFrame.GamepadAxisCount];
        public readonly bool[] InjectedButtons = new bool[InputFrame.GamepadButtonCount];
        public readonly bool[] InjectedPressed = new bool[InputFrame.GamepadButtonCount];
    }

    readonly HashSet<KeyCode> _pendingUp = new();
    /// <summary>
    /// Set by the first mouse injection and not cleared again; _padInjected works the same way for
    /// all slots together.
    /// </summary>
    bool _mouseInjected;
    Vector2 _injectedMouse;
    readonly bool[] _injectedButtons = new bool[3];
    readonly bool[] _injectedButtonsPressed = new bool[3];
    bool _padInjected;
    readonly PadState[] _pads = CreatePads();

    static PadState[] CreatePads()
    {
        var pads = new PadState[InputFrame.MaxGamepads];
        for (int i = 0; i < pads.Length; i++) pads[i] = new PadState();
        return pads;
    }

    // HashSet.UnionWith takes an IEnumerable and boxes the enumerator every frame.
    static void AddAll(HashSet<KeyCode> into, HashSet<KeyCode> from)
    {
        foreach (var k in from) into.Add(k);
    }
    /// <summary>
    /// Scratch sets kept as fields so that Update allocates no new ones each frame; they are
    /// cleared before use.
    /// </summary>
    readonly HashSet<KeyCode> _nowHeld = new();
    readonly HashSet<int> _seen = new();
    readonly List<int> _gone = new();
    /// <summary>
    /// Keys whose short press was reported in the last frame and whose release is due in this one.
    /// </summary>
    readonly HashSet<KeyCode> _pendingUpPrev = new();
}
