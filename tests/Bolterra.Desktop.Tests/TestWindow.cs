using Bolterra.Desktop.Window;

namespace Bolterra.Desktop.Tests;

/// <summary>Opens a test's window, trying a few times: on the shared virtual display another test's window can be
/// closing at the same moment.</summary>
static class TestWindow
{
    public static RaylibWindow Open(int width, int height)
    {
        string? error = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var window = RaylibWindow.TryOpen(new WindowSettings { Width = width, Height = height }, out error);
            if (window != null) return window;
            Thread.Sleep(300);
        }
        Assert.Fail($"no window: {error}");
        return null!;
    }
}
