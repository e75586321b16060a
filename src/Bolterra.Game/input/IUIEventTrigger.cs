
/// <summary>
/// Announces pointer press and release; the event signatures promise no pointer position.
/// </summary>
public interface IUIEventTrigger
{
    event EventHandler? PointerUp;
    event EventHandler? PointerDown;
}
