/*
 * Small stateless helpers for sequences, arrays, range tests and ground-plane vectors. The
 * sequence methods enumerate their source once and at once, with nothing deferred. The array
 * helpers accept null, whereas the sequence ones throw on it. Two vector helpers share the name
 * GetXZ but differ in result: the plain static one gives a 2D vector, the extension a 3D one with
 * zero height.
 */
using System.Numerics;

namespace Common.Utility;

/// <summary>Sequence helpers. Sum and MaxBy are called as IEnumerableEx.Sum(…) so they never clash with LINQ.</summary>
public static class IEnumerableEx
{
    public static void ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        foreach (var item in source) action(item);
    }

    /// <summary>
    /// Passes each item with its zero-based position in the enumeration.
    /// </summary>
    public static void ForEachI<T>(this IEnumerable<T> source, Action<T, int> action)
    {
        int i = 0;
        foreach (var item in source) action(item, i++);
    }

    /// <summary>
    /// An empty sequence gives 0.
    /// </summary>
    public static int Sum(IEnumerable<int> source)
    {
        int sum = 0;
        foreach (var v in source) sum += v;
        return sum;
    }

    public static float Sum(IEnumerable<float> source)
    {
        float sum = 0;
        foreach (var v in source) sum += v;
        return sum;
    }

    /// <summary>The element with the greatest key; on ties the earliest wins.</summary>
    public static TSource MaxBy<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> selector) =>
        MaxBy(source, selector, null);

    /// <summary>
    /// Calls the selector once per element; a null comparer means the key type's default order.
    /// </summary>
    public static TSource MaxBy<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> selector, IComparer<TKey>? comparer)
    {
        comparer ??= Comparer<TKey>.Default;
        using var e = source.GetEnumerator();
        // An empty sequence has no greatest element, so it throws even where TSource could be
        // null.
        if (!e.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
        var best = e.Current;
        var bestKey = selector(best);
        while (e.MoveNext())
        {
            var key = selector(e.Current);
            // Strictly greater keeps the earliest on ties: keys 3, 7, 7 return the second element.
            if (comparer.Compare(key, bestKey) > 0) { best = e.Current; bestKey = key; }
        }
        return best;
    }
}

public static class ArrayExtensions
{
    public static bool IsNullOrEmpty<T>(this T[]? array) => array == null || array.Length == 0;
    public static bool IsNullOrEmpty<T>(this List<T>? list) => list == null || list.Count == 0;

    /// <summary>
    /// For a variable typed as an array this overload is chosen over the IEnumerable one, so a null
    /// array or callback does nothing instead of throwing.
    /// </summary>
    public static void ForEach<T>(this T[]? array, Action<T>? callback)
    {
        if (callback == null || array == null) return;
        for (int i = 0; i < array.Length; i++) callback(array[i]);
    }
}

/// <summary>Range tests; the letters say whether the lower and the upper bound are Exclusive or Inclusive.</summary>
public static class BetweenExtensions
{
    /// <summary>
    /// For value 5 with bounds 1 and 5, EE and IE are false while EI and II are true. When both
    /// bounds are equal, only II can hold.
    /// </summary>
    public static bool IsBetweenEE<T>(this T value, T min, T max) where T : IComparable<T> => value.CompareTo(min) > 0 && value.CompareTo(max) < 0;
    public static bool IsBetweenEI<T>(this T value, T min, T max) where T : IComparable<T> => value.CompareTo(min) > 0 && value.CompareTo(max) <= 0;
    public static bool IsBetweenIE<T>(this T value, T min, T max) where T : IComparable<T> => value.CompareTo(min) >= 0 && value.CompareTo(max) < 0;
    public static bool IsBetweenII<T>(this T value, T min, T max) where T : IComparable<T> => value.CompareTo(min) >= 0 && value.CompareTo(max) <= 0;
}

public static class Vector3Ex
{
    /// <summary>The ground-plane part as a 2D vector (x, z).</summary>
    public static Vector2 GetXZ(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Keeps three components, so (3, 5, 7) becomes (3, 0, 7), where GetXZ above gives (3, 7) with
    /// z stored in Y.
    /// </summary>
    public static Vector3 GetX0Z(Vector3 v) => new(v.X, 0, v.Z);
}

public static class VectorExtensions
{
    /// <summary>The vector with its height zeroed: (x, 0, z).</summary>
    public static Vector3 GetXZ(this Vector3 v) => new(v.X, 0, v.Z);
}
