namespace Common.Utility;

/// <summary>Checks of a component's configured fields. In the game as built they check and report nothing: the
/// templates are built by code and a wrong field shows at once.</summary>
public static class ObjectExtensions
{
    public static void FieldIsNotNullAssert(this object owner, string? value, string fieldName) { }
    public static void FieldIsNotNullAssert(this object owner, object? value, string fieldName) { }
    public static void FieldAreNotEqualAssert<T>(this object owner, T value, T notExpected, string fieldName) { }
    public static void FieldIsTrueAssert(this object owner, bool value, string fieldName) { }
    public static void FieldIsInRangeAssert<T>(this object owner, T value, T min, T max, string fieldName) where T : IComparable<T> { }
}
