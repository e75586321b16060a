
/*
 * Exposes a fixed-step tick that other code can subscribe to.
 */
namespace Common;

public interface ITickable
{
    event EventHandler? FixedTick;
}
