/*
 * Drives the host with a fake window whose flags the test sets by hand, and reads from a
 * Recorder's journal which callbacks each Step raised.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.Tests.Core;

public class WindowEventsTests
{
    sealed class FakeWindow : IPlatformWindow
    {
        public bool CloseRequested { get; set; }
        /// <summary>
        /// Starts in the foreground, so the first Step journals no pause.
        /// </summary>
        public bool IsForeground { get; set; } = true;
        public int Width { get; set; } = 1280;
        public int Height { get; set; } = 720;
        public void PollEvents() { }
        public void Dispose() { }
    }

    [Fact]
    public void Focus_loss_pauses_restoring_resumes_and_closing_quits_after_the_quit_callbacks()
    {
        using var w = new TestWorld();
        var window = new FakeWindow();
        w.Host.Window = window;
        var r = new SceneObject("r").AddComponent<Recorder>();
        w.Host.Step();
        window.IsForeground = false;
        w.Host.Step();
        // A second frame without focus must not journal another Pause(True).
        w.Host.Step();
        window.IsForeground = true;
        // The new width arrives in the same frame as the focus, and one Step has to pick up both.
        window.Width = 1920;
        w.Host.Step();
        Assert.Equal(new[] { "Pause(True)", "Pause(False)" }, r.Journal.Where(j => j.StartsWith("Pause")));
        Assert.Equal(1920, Bolterra.Engine.Platform.Screen.Width);

        window.CloseRequested = true;
        w.Host.Step();
        Assert.True(w.Host.HasQuit);
        Assert.Equal(0, w.Host.ExitCode);
        Assert.Equal("Quit", r.Journal.Last());
        int n = r.Journal.Count;
        // Once the host has quit, a further Step must reach no callback.
        w.Host.Step();
        Assert.Equal(n, r.Journal.Count);
    }
}
