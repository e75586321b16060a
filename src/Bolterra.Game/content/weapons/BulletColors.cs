using Bolterra.Engine.Rendering;

namespace Bolterra.Content;

/// <summary>The six bullet colours of the catalogue; each weapon fires one and wears it as its accent.</summary>
public static class BulletColors
{
    public static readonly (string Name, Color Color)[] All =
    {
        ("Blue", new Color(0.18f, 0.55f, 1f)),
        ("Green", new Color(0.25f, 1f, 0.35f)),
        ("Pink", new Color(1f, 0.32f, 0.78f)),
        ("Purple", new Color(0.66f, 0.32f, 1f)),
        ("Red", new Color(1f, 0.25f, 0.1f)),
        ("Yellow", new Color(1f, 0.86f, 0.18f)),
    };

    public static Color Of(string name)
    {
        foreach (var (n, c) in All) if (n == name) return c;
        throw new ArgumentException($"There is no bullet colour \"{name}\".", nameof(name));
    }

    public const string BulletPrefix = "WMBullet_";
    public const string HitFxPrefix = "prefabs/Fx/BulletHit_";
}
