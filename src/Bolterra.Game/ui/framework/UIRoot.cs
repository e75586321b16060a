using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Common.UI;

/// <summary>The root of the game's UI, a copy of "prefabs/UIRoot": the main canvas the layers hang under, a mask canvas,
/// the busy spinner, the root's cameras by object name, and the Escape key's router.</summary>
public sealed class UIRoot : Behaviour, IUIRoot
{
    public Canvas? _main;
    public Canvas? _mask;
    public UISpinner? _spinner;
    Dictionary<string, Camera> _cameras = new();

    protected override void Awake()
    {
        // Made here rather than copied from the template: the event system's pointer state is not copied.
        if (EventSystem.Current == null) new SceneObject("EventSystem", Transform).AddComponent<EventSystem>();
        var events = EventSystem.Current!.SceneObject;
        if (events.GetComponent<FocusNavigator>() == null) events.AddComponent<FocusNavigator>();
        AddFrameTimeOverlay();
        _spinner?.Show(false, "");
        _cameras = new Dictionary<string, Camera>();
        foreach (var cam in SceneObject.GetComponentsInChildren<Camera>())
            _cameras.TryAdd(cam.SceneObject.Name, cam);
    }

    /// <summary>Above every window, in the top-left corner; it takes no clicks.</summary>
    void AddFrameTimeOverlay()
    {
        var canvas = Canvas.Create("FrameTimeCanvas", Transform, sortOrder: 1000);
        var label = Bolterra.UI.UIKit.Label("FrameTime", canvas.Transform, "", Bolterra.UI.UITheme.TextSize.Small,
            Bolterra.UI.UITheme.Palette.Text, TextAnchor.UpperLeft, bold: true);
        label.RaycastTarget = false;
        label.RectTransform.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(16, -12), new System.Numerics.Vector2(420, 40), new System.Numerics.Vector2(0, 1));
        label.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent<Bolterra.UI.FrameTimeOverlay>()._label = label;
    }

    public Canvas? MainCanvas => _main;

    public EscapeKeyRouter Escape => GetComponent<EscapeKeyRouter>() ?? SceneObject.AddComponent<EscapeKeyRouter>();

    public void AttachLayers(Transform layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (_main == null) throw new InvalidOperationException("The UI root has no main canvas to attach the layers to.");
        layers.SetParent(_main.Transform, worldPositionStays: false);
    }

    public void EnableCamera(CameraTag tag)
    {
        if (_cameras.TryGetValue(tag.ToString(), out var cam)) cam.Enabled = true;
    }

    public void DisableCamera(CameraTag tag)
    {
        if (_cameras.TryGetValue(tag.ToString(), out var cam)) cam.Enabled = false;
    }

    public Camera GetCameraByTag(CameraTag tag)
    {
        var name = tag.ToString();
        return _cameras.TryGetValue(name, out var cam) ? cam : throw new KeyNotFoundException("Invalid camera tag " + name);
    }

    public void ShowSpinner(bool isShow, string text) => _spinner?.Show(isShow, text);
}

/// <summary>A busy indicator with a caption; its arc sweeps round while it is shown.</summary>
public sealed class UISpinner : Behaviour
{
    public Text? _text;
    public Image? _arc;
    /// <summary>Sweeps per second.</summary>
    public float Speed = 0.9f;

    public void Show(bool isShow, string text)
    {
        if (_text != null) _text.Value = text ?? "";
        SceneObject.SetActive(isShow);
    }

    protected override void Update()
    {
        if (_arc == null) return;
        // Fills clockwise, then empties from its start: a sweep that reads as motion without rotating the graphic.
        float phase = Bolterra.Engine.Timing.Time.UnscaledElapsed * Speed % 2f;
        _arc.FillClockwise = phase < 1f;
        _arc.FillAmount = phase < 1f ? phase : 2f - phase;
    }
}
