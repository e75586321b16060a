/*
 * Runs a small headless host for the touch tests: the constructor loads an empty scene, builds the
 * canvas and steps once, so these exist before any input. Down, Move and Up each inject one touch
 * change and step one frame, so the widgets have had a frame to handle it when the call returns.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using InputApi = Bolterra.Engine.Input.Input;

namespace Bolterra.Game.Tests.TouchInput;

/// <summary>A headless host at 1920×1080 with a canvas and an event system; fingers are injected.</summary>
sealed class TouchWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;

    public TouchWorld(bool eventSystem = true)
    {
        Host = new HeadlessHost(new HostOptions { ScreenWidth = 1920, ScreenHeight = 1080, LogToConsole = false, Seed = 3 });
        Host.Scenes.Register("touch", _ => { });
        Host.Scenes.LoadScene("touch");
        Canvas = Canvas.Create("Canvas");
        if (eventSystem) EventSystem.FindOrCreate();
        Host.Step();
    }

    /// <summary>
    /// The static input calls act on the current host, so MakeCurrent has to come before each
    /// injection.
    /// </summary>
    public void Down(int finger, Vector2 at) { Host.MakeCurrent(); InputApi.InjectTouchBegin(finger, at); Host.Step(); }
    public void Move(int finger, Vector2 to) { Host.MakeCurrent(); InputApi.InjectTouchMove(finger, to); Host.Step(); }
    public void Up(int finger) { Host.MakeCurrent(); InputApi.InjectTouchEnd(finger); Host.Step(); }
    public void Frame() => Host.Step();

    public void Dispose() => Host.Dispose();
}
