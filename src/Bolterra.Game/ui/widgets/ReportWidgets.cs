using System.Globalization;
using System.Numerics;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Profile;

namespace Bolterra.UI;

/// <summary>A robot seen from the front, one shape per body part, each coloured by what the part took (green intact,
/// amber, red worn through); a part torn off is only its empty outline.</summary>
public sealed class RobotSilhouette : Behaviour
{
    /// <summary>The picture's own size in reference units; the parts are laid out in it.</summary>
    public static readonly Vector2 Size = new(240, 400);

    /// <summary>Each part's place in the picture, origin at the bottom left. The robot faces the viewer, so its left
    /// side is on the right of the picture.</summary>
    public static readonly IReadOnlyDictionary<BodyPartId, (Vector2 Min, Vector2 Max)> Layout = new Dictionary<BodyPartId, (Vector2, Vector2)>
    {
        [BodyPartId.Head] = (new(90, 338), new(150, 398)),
        [BodyPartId.Chest] = (new(64, 222), new(176, 330)),
        [BodyPartId.Spine] = (new(78, 166), new(162, 216)),
        [BodyPartId.LeftShoulder] = (new(182, 236), new(220, 330)),
        [BodyPartId.LeftElbow] = (new(184, 140), new(218, 230)),
        [BodyPartId.RightShoulder] = (new(20, 236), new(58, 330)),
        [BodyPartId.RightElbow] = (new(22, 140), new(56, 230)),
        [BodyPartId.LeftHip] = (new(124, 86), new(160, 160)),
        [BodyPartId.LeftKnee] = (new(126, 2), new(158, 80)),
        [BodyPartId.RightHip] = (new(80, 86), new(116, 160)),
        [BodyPartId.RightKnee] = (new(82, 2), new(114, 80)),
    };

    /// <summary>The part shapes, by <see cref="BodyPartId"/> value.</summary>
    public Image?[] _parts = new Image?[(int)BodyPartId.Count];

    /// <summary>The colour of a part by its damage level, 0 intact to 1 worn through.</summary>
    public static Color PartColor(float level)
    {
        level = Math.Clamp(level, 0f, 1f);
        return level < 0.5f ? Color.Lerp(UITheme.Palette.Success, UITheme.Palette.Warning, level * 2f)
            : Color.Lerp(UITheme.Palette.Warning, UITheme.Palette.Danger, (level - 0.5f) * 2f);
    }

    public static readonly Color MissingOutline = UITheme.Palette.TextMuted;

    public void Show(FighterReport fighter)
    {
        ArgumentNullException.ThrowIfNull(fighter);
        for (int i = 0; i < _parts.Length; i++)
        {
            var image = _parts[i];
            if (image == null) continue;
            if (!fighter.Parts.TryGetValue((BodyPartId)i, out var part))
            {
                // A part the robot does not have is not drawn at all.
                image.SceneObject.SetActive(false);
                continue;
            }
            image.SceneObject.SetActive(true);
            if (part.TornOff)
            {
                image.Color = Color.Clear;
                image.OutlineColor = MissingOutline;
            }
            else
            {
                image.Color = PartColor(part.Level);
                image.OutlineColor = Color.Lerp(PartColor(part.Level), Color.Black, 0.45f);
            }
        }
    }

    /// <summary>Whether a part shows as present (false for one torn off or missing from the robot).</summary>
    public bool Shows(BodyPartId part)
    {
        var image = (int)part < _parts.Length ? _parts[(int)part] : null;
        return image != null && image.SceneObject.ActiveSelf && image.Color.A > 0f;
    }

    public Color ColorOf(BodyPartId part) => (int)part < _parts.Length && _parts[(int)part] is { } i ? i.Color : Color.Clear;
}

/// <summary>Both fighters' health over the fight as steps (health changes at the instant of a hit), with the
/// knock-downs as dashed lines and the parts torn off as diamonds on the loser's line. Drawn by code into a sprite.</summary>
public sealed class HealthPlot : Behaviour
{
    public const int Width = 1600;
    public const int Height = 180;
    const int Pad = 10;
    const int Line = 4;

    public static Color FighterColor(int fighter) => fighter == 0 ? UITheme.Palette.Info : UITheme.Palette.Accent;

    public Image? _image;
    public Text? _end;
    public Text? _middle;
    /// <summary>The picture drawn into. The template makes it once and every copy of the window shares it: a backend
    /// keeps a texture per sprite, so a new one per opening would pile up.</summary>
    public UISprite? _sprite;

    public UISprite? Sprite => _sprite;

    /// <summary>The corners of one fighter's health line, (seconds, share of full health), from the first sample to
    /// the last: a flat run while nothing happens, a drop at each change.</summary>
    public static IReadOnlyList<Vector2> Steps(FightReport report, int fighter)
    {
        ArgumentNullException.ThrowIfNull(report);
        float max = report.Fighters[fighter].MaxHealth;
        float Share(HealthSample s) => max > 0f ? Math.Clamp((fighter == 0 ? s.Self : s.Opponent) / max, 0f, 1f) : 0f;
        var points = new List<Vector2>();
        var samples = report.Samples;
        for (int i = 0; i < samples.Count; i++)
        {
            float v = Share(samples[i]);
            if (i > 0)
            {
                float before = points[^1].Y;
                if (before != v) points.Add(new Vector2(samples[i].Time, before));
            }
            points.Add(new Vector2(samples[i].Time, v));
        }
        return points;
    }

    /// <summary>The share of health a fighter had just after the given moment.</summary>
    public static float ShareAt(FightReport report, int fighter, float time)
    {
        float share = 1f;
        foreach (var p in Steps(report, fighter))
        {
            if (p.X > time) break;
            share = p.Y;
        }
        return share;
    }

    public static float Span(FightReport report) =>
        MathF.Max(0.001f, MathF.Max(report.Seconds, report.Samples.Count > 0 ? report.Samples[^1].Time : 0f));

    public void Show(FightReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        _sprite ??= new UISprite(Width, Height, "healthplot");
        Array.Clear(_sprite.Pixels);
        float span = Span(report);
        int X(float t) => (int)MathF.Round(Math.Clamp(t / span, 0f, 1f) * (Width - 1));
        int Y(float share) => Pad + (int)MathF.Round((1f - Math.Clamp(share, 0f, 1f)) * (Height - 1 - 2 * Pad));

        var grid = UITheme.Palette.Divider;
        foreach (float g in new[] { 0f, 0.5f, 1f }) Rect(0, Y(g), Width - 1, Y(g), grid);

        foreach (var mark in report.Marks)
        {
            if (mark.Kind != FightMarkKind.KnockDown) continue;
            int x = X(mark.Time);
            var c = FighterColor(mark.Fighter).WithAlpha(0.85f);
            for (int y = 0; y < Height; y += 12) Rect(x - 1, y, x + 1, Math.Min(Height - 1, y + 6), c);
        }

        // The opponent first, so the player's line reads on top where they meet.
        for (int f = 1; f >= 0; f--)
        {
            var steps = Steps(report, f);
            var color = FighterColor(f);
            for (int i = 1; i < steps.Count; i++)
            {
                int x0 = X(steps[i - 1].X), y0 = Y(steps[i - 1].Y), x1 = X(steps[i].X), y1 = Y(steps[i].Y);
                Rect(Math.Min(x0, x1) - Line / 2, Math.Min(y0, y1) - Line / 2, Math.Max(x0, x1) + Line / 2, Math.Max(y0, y1) + Line / 2, color);
            }
        }

        foreach (var mark in report.Marks)
        {
            if (mark.Kind != FightMarkKind.PartLost) continue;
            Diamond(X(mark.Time), Y(ShareAt(report, mark.Fighter, mark.Time)), 9, FighterColor(mark.Fighter));
        }
        _sprite.MarkChanged();
        if (_image != null) _image.Sprite = _sprite;
        if (_end != null) _end.Value = FormatSeconds(span);
        if (_middle != null) _middle.Value = FormatSeconds(span / 2f);
    }

    public static string FormatSeconds(float seconds)
    {
        if (seconds < 60f) return seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        int whole = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", whole / 60, whole % 60);
    }

    void Rect(int x0, int y0, int x1, int y1, Color c)
    {
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
                _sprite!.SetPixel(x, y, c);
    }

    void Diamond(int cx, int cy, int r, Color c)
    {
        var edge = UITheme.Palette.PanelInset;
        for (int dy = -r - 2; dy <= r + 2; dy++)
            for (int dx = -r - 2; dx <= r + 2; dx++)
            {
                int d = Math.Abs(dx) + Math.Abs(dy);
                int x = cx + dx, y = cy + dy;
                if (x < 0 || y < 0 || x >= Width || y >= Height || d > r + 2) continue;
                _sprite!.SetPixel(x, y, d <= r ? c : edge);
            }
    }
}

/// <summary>The last fights as bars about a middle line: a win rises by the health the player kept, a loss drops by
/// the health the opponent kept; a tournament fight carries its stage label under it, a duel a "D".</summary>
public sealed class CareerChart : Behaviour
{
    /// <summary>The shortest bar, so a win by a hair still shows.</summary>
    public const float MinBar = 0.06f;

    public Image?[] _bars = Array.Empty<Image?>();
    public Text?[] _labels = Array.Empty<Text?>();
    public Text? _empty;

    public int Shown { get; private set; }

    public void Show(IReadOnlyList<CareerFight> fights)
    {
        ArgumentNullException.ThrowIfNull(fights);
        int first = Math.Max(0, fights.Count - _bars.Length);
        Shown = fights.Count - first;
        for (int i = 0; i < _bars.Length; i++)
        {
            var bar = _bars[i];
            var label = i < _labels.Length ? _labels[i] : null;
            bool has = i < Shown;
            bar?.SceneObject.SetActive(has);
            label?.SceneObject.SetActive(has);
            if (!has || bar == null) continue;
            var f = fights[first + i];
            float h = 0.5f * Math.Max(MinBar, Math.Clamp(f.Margin, 0f, 1f));
            var rt = bar.RectTransform;
            rt.AnchorMin = new Vector2(0.12f, f.Won ? 0.5f : 0.5f - h);
            rt.AnchorMax = new Vector2(0.88f, f.Won ? 0.5f + h : 0.5f);
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
            bar.Color = f.Won ? UITheme.Palette.Success : UITheme.Palette.Danger;
            if (label != null)
                label.Value = f.Mode == GameMode.Tournament ? f.Stage.ToString(CultureInfo.InvariantCulture) : "D";
        }
        _empty?.SceneObject.SetActive(Shown == 0);
    }
}
