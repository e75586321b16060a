using System.Numerics;
using Bolterra.Engine.Scene;

/// <summary>Copies of impact effects, reused hit after hit instead of copied afresh (a copy costs ~12 KB). The pool,
/// not the copy, times each copy's end: a copy under a limb that is switched off is switched off with it, and must
/// still go after its longest particle duration. The pool lives on an object that is never switched off.</summary>
public sealed class ImpactEffectPool : Behaviour
{
    [NotCopied] readonly Dictionary<FxController, Stack<FxController>> _free = new(ReferenceEqualityComparer.Instance);
    [NotCopied] readonly List<Playing> _playing = new(64);

    readonly record struct Playing(FxController Copy, FxController Template, double EndsAt);

    /// <summary>Copies playing now.</summary>
    public int PlayingCount => _playing.Count;
    /// <summary>Copies waiting for their next hit.</summary>
    public int FreeCount
    {
        get
        {
            int n = 0;
            foreach (var stack in _free.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>Plays a copy of <paramref name="template"/> at <paramref name="position"/>, unrotated, under
    /// <paramref name="parent"/> keeping that pose, as a fresh copy would be placed; ends it after its duration in
    /// game time.</summary>
    public FxController Play(FxController template, Vector3 position, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        var copy = TakeFree(template);
        if (copy == null)
        {
            var made = EngineObject.Instantiate(template.SceneObject, position, Quaternion.Identity);
            copy = made.GetComponent<FxController>()!;
        }
        else
        {
            var t = copy.Transform;
            t.SetParent(null, true);
            t.LocalScale = template.Transform.LossyScale;
            t.Position = position;
            t.Rotation = Quaternion.Identity;
            copy.SceneObject.SetActive(true);
        }
        copy.Transform.SetParent(parent, true);
        copy.PlayKept();
        // The same sum a timed destruction makes, so the copy goes in the very frame a fresh one would.
        _playing.Add(new Playing(copy, template, Bolterra.Engine.Hosting.EngineHost.RequireCurrent().Time.Elapsed + copy.Duration));
        return copy;
    }

    /// <summary>Makes copies of <paramref name="template"/> until <paramref name="count"/> wait for hits.</summary>
    public void Prefill(FxController template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        int have = _free.TryGetValue(template, out var stack) ? stack.Count : 0;
        for (int i = have; i < count; i++)
        {
            var made = EngineObject.Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity);
            Park(made.GetComponent<FxController>()!, template);
        }
    }

    FxController? TakeFree(FxController template)
    {
        if (!_free.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var copy = stack.Pop();
            if (EngineObject.IsAlive(copy)) return copy;
        }
        return null;
    }

    protected override void Update()
    {
        if (_playing.Count == 0) return;
        double now = Bolterra.Engine.Hosting.EngineHost.RequireCurrent().Time.Elapsed;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            // Gone with its limb (a robot removed at the fight's end): nothing to take back.
            if (!EngineObject.IsAlive(p.Copy)) { _playing.RemoveAt(i); continue; }
            if (now < p.EndsAt) continue;
            _playing.RemoveAt(i);
            Park(p.Copy, p.Template);
        }
    }

    void Park(FxController copy, FxController template)
    {
        copy.SceneObject.SetActive(false);
        copy.StopAndClear();
        copy.Transform.SetParent(Transform, false);
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<FxController>(16);
        stack.Push(copy);
    }

    protected override void OnDestroy()
    {
        // Copies still playing hang under limbs, outside the pool's object: they go with the pool.
        foreach (var p in _playing)
            if (EngineObject.IsAlive(p.Copy)) Destroy(p.Copy.SceneObject);
        _playing.Clear();
        _free.Clear();
    }
}
