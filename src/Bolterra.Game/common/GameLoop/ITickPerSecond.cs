
/*
 * Offers a periodic tick that begins once Start is called.
 */
namespace Common;

public interface ITickPerSecond
{
    event EventHandler? Tick;
    void Start();
}
