/*
 * Contract for a drag source: a beginning, movements carried as DraggData, and an end.
 */
using Common;

public interface IInputPad
{
    event EventHandler? BeginDrag;
    event EventHandler? EndDrag;
    event EventHandler<EventArgsGeneric<DraggData>>? Dragg;
}
