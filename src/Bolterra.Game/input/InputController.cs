/*
 * Turns the engine's touch list into press and swipe events, working once per update while input
 * is enabled and no pointer counts as over the UI. A finger is recorded by id when it comes down,
 * and its later phases raise events only if that record exists. Lifting or cancelling the finger
 * ends the record. Subscribers receive argument objects that are reused from one event to the
 * next, so they should read the values during the callback.
 */
using System.Numerics;
using Bolterra.Engine.Input;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Common;
using InputApi = Bolterra.Engine.Input.Input;
using Time = Bolterra.Engine.Timing.Time;

public enum SwipeDirection { Undefined = 0, Left = 1, Right = 2, Up = 3, Down = 4 }

/// <summary>A tracked finger: where and when it came down.</summary>
public sealed class TouchData
{
    public Vector2 firstTouchPosition;
    public float firstTouchTime;
}

public interface IInputController
{
    void EnableInput(bool isEnable);
    event EventHandler<EventArgsGeneric<bool, Vector2>>? Press;
    event EventHandler<EventArgsGeneric<SwipeDirection>>? Swipe;
}

/// <summary>A touch-gesture recogniser for touches that do not start over the UI: presses (held still, lifted, cancelled)
/// and swipes (lifted while moving more than 30° away from straight up). Off until enabled.</summary>
public sealed class InputController : Behaviour, IInputController
{
    public const int MinAngle = 30;
    const float HoldTime = 0.05f;

    /// <summary>
    /// Keyed by finger id; an entry lives from the finger's Began phase until its Ended or Canceled
    /// phase is handled.
    /// </summary>
    [NotCopied] Dictionary<int, TouchData> _firstTouchData = new();
    [NotCopied] EventArgsGeneric<bool, Vector2> _pressArgs = new(false, Vector2.Zero);
    [NotCopied] EventArgsGeneric<SwipeDirection> _swipeArgs = new(SwipeDirection.Undefined);
    [NotCopied] List<RaycastResult> results = new();
    bool _isEnabled;

    public event EventHandler<EventArgsGeneric<bool, Vector2>>? Press;
    public event EventHandler<EventArgsGeneric<SwipeDirection>>? Swipe;

    protected override void Awake()
    {
        // Copied behaviours do not run field initialisers, so the fields marked NotCopied are
        // built again here, giving each instance its own collections and event arguments.
        _firstTouchData = new Dictionary<int, TouchData>();
        _pressArgs = new EventArgsGeneric<bool, Vector2>(false, Vector2.Zero);
        _swipeArgs = new EventArgsGeneric<SwipeDirection>(SwipeDirection.Undefined);
        results = new List<RaycastResult>();
        // The engine already delivers the mouse as touch 0 and every touch as a pointer: nothing to switch on.
    }

    public void EnableInput(bool isEnable) => _isEnabled = isEnable;

    protected override void Update()
    {
        // Leaving here skips every touch for this update, so a finger whose Began falls in a
        // skipped update gets no record and its later phases raise nothing.
        if (!_isEnabled || IsPointerOverUI()) return;
        Log.Info(InputApi.TouchCount.ToString());
        var touches = InputApi.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (!_firstTouchData.ContainsKey(t.FingerId))
                        _firstTouchData[t.FingerId] = new TouchData { firstTouchPosition = t.Position, firstTouchTime = Time.Elapsed };
                    break;
                case TouchPhase.Stationary:
                    // Time counts from when the finger came down, not from when it stopped moving.
                    // The record stays, so Press repeats on each update that still finds the
                    // finger stationary.
                    if (_firstTouchData.TryGetValue(t.FingerId, out var held) && Time.Elapsed - held.firstTouchTime > HoldTime)
                        RaisePress(held);
                    break;
                case TouchPhase.Ended:
                    if (_firstTouchData.TryGetValue(t.FingerId, out var ended))
                    {
                        // Judged on the last frame's movement, not the whole path from the first
                        // touch. A swipe raises Swipe first and then Press as well.
                        var swipe = SwipeOf(t.DeltaPosition);
                        if (swipe != SwipeDirection.Undefined)
                        {
                            _swipeArgs.Initialize(swipe);
                            Swipe?.Invoke(this, _swipeArgs);
                        }
                        RaisePress(ended);
                        _firstTouchData.Remove(t.FingerId);
                    }
                    break;
                case TouchPhase.Canceled:
                    if (_firstTouchData.TryGetValue(t.FingerId, out var canceled))
                    {
                        RaisePress(canceled);
                        _firstTouchData.Remove(t.FingerId);
                        Log.Info("CANCELED");
                    }
                    break;
            }
        }
    }

    void RaisePress(TouchData data)
    {
        // Reports where the finger first came down, not where it is now; the flag is false for
        // holds, lifts and cancels alike.
        _pressArgs.Initialize(false, data.firstTouchPosition);
        Press?.Invoke(this, _pressArgs);
    }

    /// <summary>The swipe of a finger lifted with movement d in its last frame; Undefined within 30° of straight up.</summary>
    public static SwipeDirection SwipeOf(Vector2 d)
    {
        // Zero movement cannot be normalised, so it counts as angle 0. The clamp keeps rounding
        // from pushing the dot product past 1, where Acos gives NaN and the threshold test below
        // would fail.
        float angle = d == Vector2.Zero ? 0 : MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(d), Vector2.UnitY), -1f, 1f)) * 180f / MathF.PI;
        if (angle <= MinAngle) return SwipeDirection.Undefined;
        // The larger axis decides, and a tie goes to vertical: (10, 5) is about 63° from up and
        // gives Right, (3, 4) is about 37° and gives Up, while (5, 10) at about 27° was already
        // Undefined.
        if (MathF.Abs(d.X) > MathF.Abs(d.Y)) return d.X < 0 ? SwipeDirection.Left : SwipeDirection.Right;
        return d.Y < 0 ? SwipeDirection.Down : SwipeDirection.Up;
    }

    bool IsPointerOverUI()
    {
        var es = EventSystem.Current;
        if (es == null) return false;
        if (es.IsPointerOverUI(0)) return true;
        var touches = InputApi.Touches;
        if (touches.Count == 0) return false;
        // One finger over the UI is enough to block all of them for this update; a finger that is
        // just lifting is not asked about.
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase != TouchPhase.Ended && es.IsPointerOverUI(touches[i].FingerId)) return true;
        es.RaycastAll(InputApi.MousePosition, results);
        return results.Count > 0;
    }
}
