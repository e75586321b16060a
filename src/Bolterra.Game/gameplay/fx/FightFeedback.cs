using System.Globalization;
using System.Numerics;
using Bolterra;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Ragdoll;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.UI;
using View;
using Time = Bolterra.Engine.Timing.Time;

namespace GamePlay;

/// <summary>What a fight shows of its hits beyond the health bars: a short flash on the part hit, a floating number
/// of the damage, a light camera shake when a robot is knocked down (all three off with the preference
/// "HitFeedback" = 0), and the "K.O." moment when a robot is destroyed. Everything is made once per fight and reused,
/// so a hit allocates next to nothing.</summary>
public sealed class FightFeedback : Behaviour
{
    public const string PreferenceKey = "HitFeedback";
    public const string KnockOutText = "K.O.";
    public const float FlashSeconds = 0.12f;
    public const float NumberSeconds = 0.9f;
    public const float ShakeSeconds = 0.35f;
    public const float ShakeAmplitude = 0.08f;
    const int NumberCount = 16;
    const float NumberRise = 0.9f;

    // A limb's materials are gathered at its first hit, as before (reading them gives the renderers their own copies,
    // and the robots' drawing groups parts by material), into room made with the fight; the copies are made ahead.
    sealed class Flash
    {
        public Material[] Materials = Array.Empty<Material>();
        public Color[] Emission = Array.Empty<Color>();
        public int Count;
        public bool Gathered;
        public float Left;
    }

    struct Number
    {
        public Text Label;
        public Vector3 Anchor;
        public float Age;
        public bool Live;
    }

    [NotCopied] ICharacterView[] _bodies = Array.Empty<ICharacterView>();
    [NotCopied] Camera? _camera;
    [NotCopied] Canvas? _canvas;
    [NotCopied] readonly Dictionary<SceneObject, Flash> _flashes = new();
    [NotCopied] readonly List<Flash> _flashing = new();
    [NotCopied] readonly List<MeshRenderer> _gather = new();
    [NotCopied] Number[] _numbers = Array.Empty<Number>();
    [NotCopied] int _nextNumber;
    [NotCopied] string?[] _digits = new string?[1000];
    [NotCopied] RagdollController?[] _ragdolls = Array.Empty<RagdollController?>();
    [NotCopied] Action?[] _onRagdollHit = Array.Empty<Action?>();
    [NotCopied] float _shakeLeft;
    [NotCopied] Vector3 _shakeApplied;
    [NotCopied] Text? _knockOut, _knockOutShadow;
    [NotCopied] float _knockOutAge = -1f;

    /// <summary>Whether the player wants the flash, the numbers and the shake (the "K.O." moment always shows).</summary>
    public static bool IsOn => Preferences.GetInt(PreferenceKey, 1) != 0;

    public bool IsShaking => _shakeLeft > 0f;
    public bool IsKnockOutShown => _knockOut != null && _knockOut.SceneObject.ActiveSelf;
    public int LiveNumbers { get { int n = 0; foreach (var x in _numbers) if (x.Live) n++; return n; } }
    public int FlashingParts => _flashing.Count;

    /// <summary>Makes the overlay under <paramref name="parent"/> (a stretched UI element) for the two bodies seen by
    /// <paramref name="camera"/>.</summary>
    public static FightFeedback Create(RectTransform parent, ICharacterView[] bodies, Camera? camera)
    {
        var rect = RectTransform.Create("FightFeedback", parent.Transform);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var feedback = rect.SceneObject.AddComponent<FightFeedback>();
        feedback.Build(rect, bodies, camera);
        return feedback;
    }

    void Build(RectTransform rect, ICharacterView[] bodies, Camera? camera)
    {
        _bodies = bodies;
        _camera = camera;
        _canvas = GetComponentInParent<Canvas>(includeInactive: true);
        _numbers = new Number[NumberCount];
        for (int i = 0; i < NumberCount; i++)
        {
            var label = UIKit.Label("Damage" + i, rect.Transform, "", UITheme.TextSize.Heading, Color.White, TextAnchor.MiddleCenter, bold: true, TextOverflow.Clip);
            label.RectTransform.AnchorMin = Vector2.Zero;
            label.RectTransform.AnchorMax = Vector2.Zero;
            label.RectTransform.SizeDelta = new Vector2(220, 80);
            label.SceneObject.SetActive(false);
            _numbers[i] = new Number { Label = label };
        }
        _knockOutShadow = UIKit.Label("KnockOutShadow", rect.Transform, KnockOutText, 260, Color.Black.WithAlpha(0.7f), TextAnchor.MiddleCenter, bold: true, TextOverflow.Clip);
        _knockOutShadow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(8, 52), new Vector2(1200, 360));
        _knockOutShadow.SceneObject.SetActive(false);
        _knockOut = UIKit.Label("KnockOut", rect.Transform, KnockOutText, 260, UITheme.Palette.Accent, TextAnchor.MiddleCenter, bold: true, TextOverflow.Clip);
        _knockOut.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1200, 360));
        _knockOut.SceneObject.SetActive(false);

        PrepareFlashes(bodies);
        _ragdolls = new RagdollController?[bodies.Length];
        _onRagdollHit = new Action?[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            var ragdoll = bodies[i]?.Transform.SceneObject.GetComponentInChildren<RagdollController>(includeInactive: true);
            _ragdolls[i] = ragdoll;
            if (ragdoll == null) continue;
            int index = i;
            _onRagdollHit[i] = () => OnRagdollHit(index);
            ragdoll.OnHit += _onRagdollHit[i];
        }
    }

    void OnRagdollHit(int i)
    {
        var ragdoll = _ragdolls[i];
        if (ragdoll == null) return;
        // A fresh fall starts its time at 0; a push on a robot already lying does not.
        if (ragdoll.IsFullRagdoll && ragdoll.TimeSinceKnockdown == 0f && IsOn) _shakeLeft = ShakeSeconds;
    }

    /// <summary>A bullet hit <paramref name="part"/> of <paramref name="target"/> for <paramref name="damage"/>.</summary>
    public void OnHit(ICharacterView target, BodyPartId part, float damage, bool byPlayer)
    {
        if (!IsOn || target == null) return;
        // The bone of the part, looked up without gathering the body's colliders (no garbage per hit).
        Vector3 anchor = target.Transform.Position;
        for (int i = 0; i < _bodies.Length; i++)
            if (ReferenceEquals(_bodies[i], target) && _ragdolls[i]?.GetBone(part) is { } bone) anchor = bone.Transform.Position;
        ShowNumber(anchor, damage, byPlayer);
        if (target is CharacterView view && view.Skeleton?.GetPartObject(part)?.gameObject is { } limb) StartFlash(limb);
    }

    void ShowNumber(Vector3 anchor, float damage, bool byPlayer)
    {
        ref var n = ref _numbers[_nextNumber];
        _nextNumber = (_nextNumber + 1) % _numbers.Length;
        int value = (int)MathF.Round(MathF.Max(0f, damage));
        n.Label.Value = value < _digits.Length ? _digits[value] ??= value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
        // The player's hits in gold, the computer's in red.
        n.Label.Color = byPlayer ? UITheme.Palette.Star : UITheme.Palette.Danger;
        n.Anchor = anchor;
        n.Age = 0f;
        n.Live = true;
        n.Label.SceneObject.SetActive(true);
        Place(ref n);
    }

    void PrepareFlashes(ICharacterView[] bodies)
    {
        foreach (var body in bodies)
        {
            if (body is not CharacterView view || view.Skeleton == null) continue;
            foreach (var part in view.Skeleton._parts)
            {
                if (part?.gameObject is not { } limb || _flashes.ContainsKey(limb)) continue;
                int room = 8;
                foreach (var r in limb.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                {
                    room += r.MaterialCount;
                    r.PrepareOwnMaterials();
                }
                _flashes[limb] = new Flash { Materials = new Material[room], Emission = new Color[room] };
            }
        }
        _flashing.Capacity = Math.Max(_flashing.Capacity, _flashes.Count);
    }

    void StartFlash(SceneObject limb)
    {
        if (!_flashes.TryGetValue(limb, out var flash)) _flashes[limb] = flash = new Flash();
        if (!flash.Gathered) Gather(limb, flash);
        if (flash.Left <= 0f)
        {
            for (int i = 0; i < flash.Count; i++) flash.Emission[i] = flash.Materials[i].Emission;
            _flashing.Add(flash);
        }
        flash.Left = FlashSeconds;
    }

    void Gather(SceneObject limb, Flash flash)
    {
        flash.Gathered = true;
        _gather.Clear();
        limb.GetComponentsInChildren(_gather, includeInactive: true);
        int n = 0;
        foreach (var r in _gather)
            foreach (var m in r.Materials)
            {
                if (m == null) continue;
                if (n == flash.Materials.Length)
                {
                    Array.Resize(ref flash.Materials, n * 2 + 4);
                    Array.Resize(ref flash.Emission, flash.Materials.Length);
                }
                flash.Materials[n++] = m;
            }
        flash.Count = n;
        _gather.Clear();
    }

    /// <summary>The robot of <paramref name="dead"/> is destroyed: the "K.O." moment until the result comes.</summary>
    public void KnockOut(ICharacterView dead)
    {
        if (_knockOut == null || _knockOutShadow == null) return;
        _knockOutAge = 0f;
        _knockOut.SceneObject.SetActive(true);
        _knockOutShadow.SceneObject.SetActive(true);
        ApplyKnockOut();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = _flashing.Count - 1; i >= 0; i--)
        {
            var f = _flashing[i];
            f.Left -= dt;
            float k = f.Left > 0f ? f.Left / FlashSeconds : 0f;
            for (int m = 0; m < f.Count; m++)
            {
                var e = f.Emission[m];
                f.Materials[m].Emission = new Color(e.R + 1.6f * k, e.G + 1.6f * k, e.B + 1.6f * k, e.A);
            }
            if (f.Left <= 0f) _flashing.RemoveAt(i);
        }
        for (int i = 0; i < _numbers.Length; i++)
        {
            ref var n = ref _numbers[i];
            if (!n.Live) continue;
            n.Age += dt;
            if (n.Age >= NumberSeconds)
            {
                n.Live = false;
                n.Label.SceneObject.SetActive(false);
                continue;
            }
            Place(ref n);
        }
        if (_knockOutAge >= 0f)
        {
            _knockOutAge += Time.UnscaledDeltaTime;
            ApplyKnockOut();
        }
    }

    void Place(ref Number n)
    {
        if (_camera == null) return;
        float t = n.Age / NumberSeconds;
        var screen = _camera.WorldToScreenPoint(n.Anchor + Vector3.UnitY * (NumberRise * t));
        if (screen.Z <= 0f) { n.Label.Alpha = 0f; return; }
        var p = new Vector2(screen.X, screen.Y);
        n.Label.RectTransform.AnchoredPosition = _canvas != null ? _canvas.ScreenToCanvas(p) : p;
        n.Label.Alpha = t < 0.55f ? 1f : 1f - (t - 0.55f) / 0.45f;
    }

    void ApplyKnockOut()
    {
        // It lands big and settles in a quarter of a second.
        float k = Math.Clamp(_knockOutAge / 0.25f, 0f, 1f);
        float size = 260f * (1f + 0.8f * (1f - k) * (1f - k));
        _knockOut!.FontSize = size;
        _knockOutShadow!.FontSize = size;
        _knockOut.Alpha = k;
        _knockOutShadow.Alpha = 0.7f * k;
    }

    // After the camera has followed the fighters: the shake rides on top of its rule and is taken off again.
    protected override void LateUpdate()
    {
        if (_camera == null) return;
        var t = _camera.Transform;
        if (_shakeApplied != Vector3.Zero)
        {
            t.Position -= _shakeApplied;
            _shakeApplied = Vector3.Zero;
        }
        if (_shakeLeft <= 0f) return;
        _shakeLeft -= Time.DeltaTime;
        if (_shakeLeft <= 0f) return;
        float k = _shakeLeft / ShakeSeconds;
        float s = Time.Elapsed;
        _shakeApplied = (t.Right * MathF.Sin(s * 53f) + t.Up * MathF.Sin(s * 71f + 1.3f)) * (ShakeAmplitude * k);
        t.Position += _shakeApplied;
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _ragdolls.Length; i++)
            if (_ragdolls[i] is { } r && _onRagdollHit[i] is { } h) r.OnHit -= h;
        foreach (var f in _flashing)
            for (int m = 0; m < f.Count; m++) f.Materials[m].Emission = f.Emission[m];
        _flashing.Clear();
        if (_camera != null && _shakeApplied != Vector3.Zero && EngineObject.IsAlive(_camera)) _camera.Transform.Position -= _shakeApplied;
        _shakeApplied = Vector3.Zero;
    }
}
