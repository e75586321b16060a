/*
 * Copies and sorts the keys once at construction, so Evaluate can scan forward to the first key at
 * or after the requested time and blend from its predecessor.
 */
namespace Bolterra.Engine.Rendering;

/// <summary>Colours along 0…1 (a particle's life, a bar): keys sorted by time, linear in between, held past the ends.</summary>
public sealed class Gradient
{
    readonly (float Time, Color Color)[] _keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        _keys = ((float, Color)[])keys.Clone();
        // Array.Sort is not stable, so keys sharing a time may end up in either order.
        Array.Sort(_keys, static (a, b) => a.Item1.CompareTo(b.Item1));
    }

    public static Gradient Constant(Color c) => new((0f, c));
    public static Gradient Of(Color from, Color to) => new((0f, from), (1f, to));

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                // Keys at 0.2 and 0.6 with t = 0.3 give 0.1 / 0.4, a quarter of the way.
                return span <= 0 ? k[i].Color : Color.Lerp(k[i - 1].Color, k[i].Color, (t - k[i - 1].Time) / span);
            }
        }
        return k[^1].Color;
    }
}
