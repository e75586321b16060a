
namespace Common;

/// <summary>An empty object with one shared instance.</summary>
public class CustomObject
{
    public static readonly CustomObject Empty = new();
}
