/*
 * Sets up the world the UI tests share and the helpers that act on it. UiFixture builds a headless
 * host, attaches FakeInputSource, loads an empty scene and adds a canvas and an event system. A
 * test then changes the fake mouse's fields, and Host.Step() polls them into the frame and lets
 * the UI react. The helpers that move or press run their own frames, while those that create
 * elements do not.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Color = Bolterra.Engine.Rendering.Color;

namespace Bolterra.Engine.Tests.UI;

/// <summary>A mouse and clipboard a test moves by hand.</summary>
sealed class FakeInputSource : IInputSource
{
    public Vector2 Mouse;
    public bool Left;
    public Vector2 Scroll;
    public bool Present = true;
    public string? Clipboard;
    /// <summary>A press already released again when the frame polls, as a slow frame sees a quick click.</summary>
    public bool PressedSinceLastFrame;
    public readonly HashSet<KeyCode> KeysPressed = new();

    public void Poll(InputFrame frame)
    {
        // Poll leaves this flag and KeysPressed as they are, so the press is reported again each
        // frame until the test clears them.
        frame.MouseButtonsPressed[0] = PressedSinceLastFrame;
        foreach (var k in KeysPressed) frame.KeysPressed.Add(k);
        frame.MousePresent = Present;
        frame.MousePosition = Mouse;
        frame.MouseButtons[0] = Left;
        frame.ScrollDelta = Scroll;
        // A scroll is a one-frame movement and is used up here, whereas position and button state
        // last until changed.
        Scroll = Vector2.Zero;
    }

    public string? GetClipboardText() => Clipboard;
    public void SetClipboardText(string text) => Clipboard = text;
}

/// <summary>A headless host with a loaded scene, a canvas and an event system.</summary>
sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FakeInputSource Mouse = new();
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    /// <summary>
    /// Canvas.Create and FindOrCreate take no host and work on ambient state, so the host and its
    /// scene must exist first. The closing step runs one frame before the test starts.
    /// </summary>
    public UiFixture(int width = 1920, int height = 1080, bool withMouse = true)
    {
        Host = new HeadlessHost(new HostOptions { ScreenWidth = width, ScreenHeight = height, LogToConsole = false, Seed = 1 });
        // Without this the Mouse field still exists, but changing it does nothing.
        if (withMouse) Host.Input.Source = Mouse;
        Host.Scenes.Register("ui-test", _ => { });
        Host.Scenes.LoadScene("ui-test");
        Canvas = Canvas.Create("Canvas");
        Events = EventSystem.FindOrCreate();
        Host.Step();
    }

    public RectTransform Root => Canvas.RectTransform;

    public RectTransform Element(string name, Rect rectInRef, Transform? parent = null)
    {
        var rt = RectTransform.Create(name, parent ?? Root.Transform);
        // With anchors and pivot at zero, rectInRef is simply measured from the parent's
        // bottom-left corner in reference units. The parent is the canvas root when none is given.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rectInRef.Min;
        rt.SizeDelta = rectInRef.Size;
        return rt;
    }

    public Image ImageAt(string name, Rect rectInRef, Transform? parent = null)
    {
        var img = Element(name, rectInRef, parent).SceneObject.AddComponent<Image>();
        img.Color = Color.White;
        return img;
    }

    public Button ButtonAt(string name, Rect rectInRef, Transform? parent = null)
    {
        var img = ImageAt(name, rectInRef, parent);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // Without a fade, a state's colour does not have to be waited for over several frames.
        b.Colors.FadeDuration = 0;
        return b;
    }

    /// <summary>Screen point of a point given in reference units.</summary>
    public Vector2 Screen(Vector2 reference) => reference * Canvas.ScaleFactor;

    public void MoveMouse(Vector2 screen) { Mouse.Mouse = screen; Host.Step(); }
    public void Press() { Mouse.Left = true; Host.Step(); }
    public void Release() { Mouse.Left = false; Host.Step(); }
    /// <summary>
    /// Takes three frames, one each for moving, pressing and releasing, so the pointer is already
    /// over the target when the button goes down.
    /// </summary>
    public void Click(Vector2 screen) { MoveMouse(screen); Press(); Release(); }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every event it hears, with its object's name.</summary>
sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Log = new();
    /// <summary>
    /// Entries have the form event:object:pointer and keep the order of arrival, so a test can
    /// compare whole sequences.
    /// </summary>
    void Add(string what, PointerEventData e) => Log.Add($"{what}:{Name}:{e.PointerId}");
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begindrag", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("enddrag", e);
    public void OnScroll(PointerEventData e) => Add("scroll", e);
}
