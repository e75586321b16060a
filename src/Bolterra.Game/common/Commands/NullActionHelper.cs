
/*
 * Supplies ready-made delegates for code that must pass a callback but has nothing to run. The
 * no-op delegates and the failing one are built once and shared, so reading their properties
 * allocates nothing.
 */
namespace Common;

/// <summary>Shared callbacks that do nothing, or fail.</summary>
public static class NullActionHelper
{
    const string ErrorText = "There is action error occured";

    static readonly Action _nullAction = () => { };
    static readonly Action<CustomObject> _nullActionGeneric = _ => { };
    static readonly Func<CustomObject> _nullFunctionGeneric = () => CustomObject.Empty;
    /// <summary>
    /// The exception comes when the delegate is invoked, not when ErrorAction is read.
    /// </summary>
    static readonly Action _errorAction = () => throw new InvalidOperationException(ErrorText);

    public static Action NullAction => _nullAction;
    public static Action<CustomObject> NullActionGeneric => _nullActionGeneric;
    public static Func<CustomObject> NullFunctionGeneric => _nullFunctionGeneric;
    public static Action ErrorAction => _errorAction;
    /// <summary>Reading it fails: there is no such action.</summary>
    public static Action<CustomObject> ErrorActionParameterized => throw new InvalidOperationException(ErrorText);
}
