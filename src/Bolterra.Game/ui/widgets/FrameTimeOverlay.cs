/*
 * Records each frame's unscaled duration in a ring of 60 samples and, while the label is active,
 * writes their median and the matching rate about four times a second. F3 only flips the setting;
 * the label follows when Changed reports that key. Start subscribes to that event and OnDestroy
 * unsubscribes.
 */
using System.Globalization;
using Bolterra.Engine.Input;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Settings;
using InputApi = Bolterra.Engine.Input.Input;
using Time = Bolterra.Engine.Timing.Time;

namespace Bolterra.UI;

/// <summary>The frame-time overlay in a corner: the median frame time of the last second and its rate. Shown as the
/// "ShowFrameTime" setting says; F3 switches it (and the setting).</summary>
public sealed class FrameTimeOverlay : Behaviour
{
    public Text? _label;
    [NotCopied] readonly float[] _frames = new float[60];
    [NotCopied] readonly float[] _sorted = new float[60];
    /// <summary>
    /// Until the ring fills, only the first _count slots hold samples; _next is the slot written
    /// next.
    /// </summary>
    [NotCopied] int _count, _next;
    [NotCopied] float _refreshIn;
    [NotCopied] DesktopSettings? _settings;

    public bool Shown => _label != null && _label.SceneObject.ActiveSelf;

    protected override void Start()
    {
        var host = Bolterra.Engine.Hosting.EngineHost.Current;
        if (host == null) return;
        _settings = DesktopSettings.Of(host);
        _settings.Changed += OnChanged;
        Show(_settings.ShowFrameTime);
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.Changed -= OnChanged;
    }

    void OnChanged(string key)
    {
        if (key == DesktopSettings.ShowFrameTimeKey && _settings != null) Show(_settings.ShowFrameTime);
    }

    void Show(bool on) => _label?.SceneObject.SetActive(on);

    protected override void Update()
    {
        // Comparing with true lets F3 work when there is no event system too.
        if (InputApi.GetKeyDown(KeyCode.F3) && _settings != null && EventSystem.Current?.IsEditingText != true)
            _settings.ShowFrameTime = !_settings.ShowFrameTime;
        _frames[_next] = Time.UnscaledDeltaTime;
        _next = (_next + 1) % _frames.Length;
        _count = Math.Min(_count + 1, _frames.Length);
        // Sampling above continues while hidden, so the overlay reopens with current figures.
        if (!Shown || (_refreshIn -= Time.UnscaledDeltaTime) > 0) return;
        _refreshIn = 0.25f;
        // Sorting a copy keeps _frames in ring order, so the oldest sample is overwritten next.
        Array.Copy(_frames, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        // A full ring reads index 30; 0.0167 s gives 16.7 ms and 60 fps.
        float ms = _sorted[_count / 2] * 1000f;
        _label!.Value = ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms  " + (ms > 0 ? (1000f / ms).ToString("0", CultureInfo.InvariantCulture) : "-") + " fps";
    }
}
