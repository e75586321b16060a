/*
 * Pairs two values into one key with get-only parts. The object overload and both operators end in
 * the typed Equals, which asks each part type's default comparer, so null parts compare without
 * error.
 */
namespace Common.Utility;

/// <summary>A two-part key. Every key hashes to 0, so a dictionary of them degrades to one bucket.</summary>
public class MultiKey<TKey1, TKey2> : IEquatable<MultiKey<TKey1, TKey2>>
{
    public MultiKey(TKey1 key1, TKey2 key2) { Key1 = key1; Key2 = key2; }

    public TKey1 Key1 { get; }
    public TKey2 Key2 { get; }

    public bool Equals(MultiKey<TKey1, TKey2>? other) =>
        other is not null && EqualityComparer<TKey1>.Default.Equals(Key1, other.Key1) && EqualityComparer<TKey2>.Default.Equals(Key2, other.Key2);

    public override bool Equals(object? obj)
    {
        if (obj is null) return false;
        if (ReferenceEquals(this, obj)) return true;
        // Run-time types must match exactly, so an instance of a derived class is unequal to a
        // plain key here.
        if (obj.GetType() != GetType()) return false;
        return Equals((MultiKey<TKey1, TKey2>)obj);
    }

    /// <summary>
    /// A constant keeps the rule that equal keys hash alike; telling keys apart rests on Equals.
    /// </summary>
    public override int GetHashCode() => 0;

    public static bool operator ==(MultiKey<TKey1, TKey2>? a, MultiKey<TKey1, TKey2>? b)
    {
        if (a is null && b is null) return true;
        if (a is null || b is null) return false;
        return a.Equals(b);
    }

    public static bool operator !=(MultiKey<TKey1, TKey2>? a, MultiKey<TKey1, TKey2>? b) => !(a == b);

    public override string ToString() => $"Key1: {Key1} Key2: {Key2}";
}
