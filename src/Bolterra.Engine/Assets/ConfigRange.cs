namespace Bolterra.Engine.Assets;

/// <summary>The values a configuration field may take, checked when its asset is read: a number, or each component of
/// a vector, from <see cref="Min"/> to <see cref="Max"/> inclusive. A value outside is broken data naming the file,
/// the line, the field and the range.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>An asset whose values hang together in ways a range cannot say; checked right after it is read.</summary>
public interface IValidatedAsset
{
    /// <summary>Null when the asset is fine; otherwise the reason, naming the field and what it may be.</summary>
    string? Validate(AssetRegistry? registry);
}
