namespace Common;

/// <summary>Equality of pool keys: both parts by the default equality of their types; hash = hash(first) ^ hash(second).</summary>
public sealed class TupleComparer<TType, TId> : IEqualityComparer<(TType, TId)>
{
    public static readonly TupleComparer<TType, TId> Default = new();

    public bool Equals((TType, TId) x, (TType, TId) y) =>
        EqualityComparer<TId>.Default.Equals(x.Item2, y.Item2) && EqualityComparer<TType>.Default.Equals(x.Item1, y.Item1);

    public int GetHashCode((TType, TId) obj) =>
        (obj.Item1 is null ? 0 : EqualityComparer<TType>.Default.GetHashCode(obj.Item1))
        ^ (obj.Item2 is null ? 0 : EqualityComparer<TId>.Default.GetHashCode(obj.Item2));
}
