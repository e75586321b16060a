namespace Common;

/// <summary>Declares the templates a pooled class is made from and how many copies of each to make in advance:
/// a flat list of alternating template path and initial count.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class PoolInitialCountAttribute : Attribute
{
    public readonly Dictionary<string, int> dictionaryAttributeNameCount = new(StringComparer.Ordinal);

    public PoolInitialCountAttribute(params object[] pathsAndCounts)
    {
        ArgumentNullException.ThrowIfNull(pathsAndCounts);
        if (pathsAndCounts.Length % 2 != 0)
            throw new ArgumentException("A pool declaration is pairs of template path and initial count.", nameof(pathsAndCounts));
        for (int i = 0; i < pathsAndCounts.Length; i += 2)
        {
            if (pathsAndCounts[i] is not string path || path.Length == 0)
                throw new ArgumentException($"Entry {i} of a pool declaration must be a template path.", nameof(pathsAndCounts));
            if (pathsAndCounts[i + 1] is not int count || count < 0)
                throw new ArgumentException($"Entry {i + 1} of a pool declaration must be a count of zero or more.", nameof(pathsAndCounts));
            // Add, not the indexer: a path declared twice is a mistake in the declaration.
            dictionaryAttributeNameCount.Add(path, count);
        }
    }
}
