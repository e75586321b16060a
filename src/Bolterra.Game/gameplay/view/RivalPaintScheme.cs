using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace View;

/// <summary>On a robot model: its own paint and the rival scheme the computer's robot wears, so the two fighters
/// never look alike, a mirror match included.</summary>
public class RivalPaintScheme : Behaviour
{
    /// <summary>The model's primary, secondary and accent colours as built.</summary>
    public Color[] _own = Array.Empty<Color>();
    /// <summary>What each of <see cref="_own"/> becomes in the rival scheme.</summary>
    public Color[] _rival = Array.Empty<Color>();
    [NotCopied] bool _applied;

    public bool IsApplied => _applied;

    /// <summary>Recolours every part painted in one of the own colours. Each renderer gets its own material copies
    /// (the ones its damage marks already draw on), so the template and the other robot keep theirs.</summary>
    public void Apply()
    {
        if (_applied) return;
        _applied = true;
        int n = Math.Min(_own.Length, _rival.Length);
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var shared = renderer.SharedMaterials;
            Material?[]? mine = null;
            for (int i = 0; i < shared.Length; i++)
            {
                if (shared[i] is not { } m) continue;
                int k = Array.FindIndex(_own, 0, n, c => Same(c, m.Color));
                if (k < 0) continue;
                mine ??= renderer.Materials;
                var copy = mine[i]!;
                // Lights and accents glow in their own colour: keep how strongly.
                float glow = Brightness(copy.Emission) / Math.Max(Brightness(copy.Color), 1e-3f);
                copy.Color = _rival[k] with { A = copy.Color.A };
                if (glow > 0f) copy.Emission = (_rival[k] * glow) with { A = 1f };
            }
        }
    }

    static bool Same(Color a, Color b) => MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f;

    static float Brightness(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B));
}
