using System.Globalization;
using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Timing;
using Bolterra.Engine.UI;
using Common;

namespace Bolterra.UI.View;

/// <summary>One fighter's panel in the fight window: the name, a health bar from 0 to 1, and counters of stars and
/// coins that the fight leaves hidden.</summary>
public sealed class UIPlayerInfo : Behaviour
{
    /// <summary>How fast the pale trail behind the bar catches up with a loss, in bar lengths per second of real time.</summary>
    public const float TrailSpeed = 0.6f;
    /// <summary>Seconds of real time the trail waits after a hit before it follows.</summary>
    public const float TrailDelay = 0.35f;

    public Text? _countStars;
    public Text? _countMoney;
    public Slider? _playerHealth;
    public Text? _playerName;
    /// <summary>The bar's fill, tinted by how much health is left.</summary>
    public Image? _fill;
    /// <summary>A pale strip that shows the health just lost before it drains away.</summary>
    public RectTransform? _trail;
    /// <summary>The health as a number, "640 / 1000".</summary>
    public Text? _healthText;
    /// <summary>The pieces that mirror with the panel's side.</summary>
    public RectTransform? _accent;
    public RectTransform? _counters;

    float _trailValue = 1f;
    float _trailWait;
    bool _left = true;

    public float Value => _playerHealth?.Value ?? 0f;
    public bool IsAlignedToLeft => _left;

    public void SetHealth(CurrMaxValues<float> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        float max = value.MaxValue;
        // A robot without health to lose is shown as empty rather than dividing by zero.
        float t = max > 0f ? value.Value / max : 0f;
        if (float.IsNaN(t)) t = 0f;
        _playerHealth?.SetValueWithoutNotify(t);
        t = Math.Clamp(t, 0f, 1f);
        if (t > _trailValue) _trailValue = t;
        else _trailWait = TrailDelay;
        if (_fill != null) _fill.Color = HealthColor(t);
        if (_healthText != null)
            _healthText.Value = string.Format(CultureInfo.InvariantCulture, "{0:0} / {1:0}", MathF.Ceiling(Math.Max(0f, value.Value)), max);
        PlaceTrail();
    }

    /// <summary>Green when healthy, amber when hurt, red when nearly gone.</summary>
    public static Color HealthColor(float t) =>
        t > 0.5f ? Color.Lerp(UITheme.Palette.Warning, UITheme.Palette.Success, (t - 0.5f) * 2f)
        : t > 0.2f ? Color.Lerp(UITheme.Palette.Danger, UITheme.Palette.Warning, (t - 0.2f) / 0.3f)
        : UITheme.Palette.Danger;

    /// <summary>The fighter's name, shown as typed.</summary>
    public void SetPlayerName(string name) => _playerName?.SetName(name);

    public void SetPlayerCountStars(string value)
    {
        if (_countStars != null) _countStars.Value = value ?? "";
    }

    public void SetPlayerCountMoney(string value)
    {
        if (_countMoney != null) _countMoney.Value = value ?? "";
    }

    public void AlignToLeft(bool isAlignedToLeft)
    {
        _left = isAlignedToLeft;
        if (_playerHealth != null) _playerHealth.FillDirection = isAlignedToLeft ? SliderDirection.LeftToRight : SliderDirection.RightToLeft;
        if (_playerName != null) _playerName.Alignment = isAlignedToLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        if (_healthText != null) _healthText.Alignment = isAlignedToLeft ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        Mirror(_accent);
        Mirror(_counters);
        PlaceTrail();
    }

    /// <summary>Keeps an element on the panel's outer side: its anchors and position flipped to match the side.</summary>
    void Mirror(RectTransform? rt)
    {
        if (rt == null) return;
        float side = _left ? 0f : 1f;
        rt.AnchorMin = new Vector2(side, rt.AnchorMin.Y);
        rt.AnchorMax = new Vector2(side, rt.AnchorMax.Y);
        rt.Pivot = new Vector2(side, rt.Pivot.Y);
        rt.AnchoredPosition = new Vector2(MathF.Abs(rt.AnchoredPosition.X) * (_left ? 1 : -1), rt.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        if (_playerHealth == null || _trail == null) return;
        float target = Math.Clamp(_playerHealth.Value, 0f, 1f);
        if (_trailValue <= target) return;
        float dt = Time.UnscaledDeltaTime;
        if (_trailWait > 0f) { _trailWait -= dt; return; }
        _trailValue = Math.Max(target, _trailValue - TrailSpeed * dt);
        PlaceTrail();
    }

    void PlaceTrail()
    {
        if (_trail == null) return;
        float v = Math.Clamp(_trailValue, 0f, 1f);
        _trail.AnchorMin = _left ? Vector2.Zero : new Vector2(1f - v, 0f);
        _trail.AnchorMax = _left ? new Vector2(v, 1f) : Vector2.One;
    }
}
