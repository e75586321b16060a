/*
 * Checks how the game ends when its window cannot open. The first test starts bolterra.dll as a
 * child process with a chosen DISPLAY and WAYLAND_DISPLAY, and expects exit code 4, the reason on
 * standard error and a hint at --headless. The second tests WindowFailureWatch.IsFatal alone,
 * which decides from a log message whether the window has failed.
 */
using Bolterra.Desktop.Window;

namespace Bolterra.Desktop.Tests;

/// <summary>A window that cannot be opened, for whatever reason, ends the start with exit code 4 and the reason,
/// never with a crash.</summary>
public class DisplayFailureTests
{
    /// <summary>
    /// Looks for both the socket and the lock file, since either one marks a display as taken. The
    /// search starts at 400, so the answer is normally ":400"; the expected text "\":4" in the rows
    /// below fits 400 to 499.
    /// </summary>
    static string UnusedDisplay()
    {
        for (int n = 400; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
    }

    /// <summary>The game in a process of its own: raylib reads the process's own environment, and a window that fails
    /// past the point of return ends the process.</summary>
    static ChildProcess.Result RunGame(string dataDir, IDictionary<string, string?> environment)
    {
        // Uses the dotnet that runs the tests when there is one, and otherwise the one found on
        // the path.
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        return ChildProcess.Run(dotnet, new[] { Path.Combine(AppContext.BaseDirectory, "bolterra.dll"), "--data-dir", dataDir, "--quit-after", "5" },
            environment, timeout: TimeSpan.FromMinutes(1));
    }

    [Theory]
    [InlineData("unused", null, "cannot open the display \":4")]
    [InlineData("unused", "wayland-0", "cannot open the display \":4")]
    [InlineData("not a display", null, "cannot open the display \"not a display\"")]
    [InlineData("", "wayland-0", "no X11 display")]
    [InlineData("no GL", null, "GLFW: Error: 65542 Description: GLX: GLX extension not found")]
    public void A_window_that_cannot_be_opened_exits_with_4_and_says_why(string display, string? wayland, string reason)
    {
        // "no GL": the X server answers but cannot give the window a GL context, where raylib used to crash.
        using var server = display == "no GL" ? new ChildProcess.XServer("-extension", "GLX") : null;
        var dir = Directory.CreateTempSubdirectory("bolterra-display").FullName;
        try
        {
            // A server started for this case overrides the row's display. A null WAYLAND_DISPLAY
            // removes the variable, so the desktop the tests run on cannot leak into the child.
            var run = RunGame(dir, new Dictionary<string, string?>
            {
                ["DISPLAY"] = server?.Display ?? (display == "unused" ? UnusedDisplay() : display),
                ["WAYLAND_DISPLAY"] = wayland,
            });
            Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode}:\n{run.Output}");
            Assert.Contains($"bolterra: no display available ({reason}", run.Stderr);
            Assert.Contains("--headless", run.Stderr);
            // Here a server answered and the failure came while opening the window, so the reason
            // must be in the game's log file too.
            if (server != null) Assert.Contains("[error] The window could not be opened", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Several rows share one format and differ only in the message: 65542, 65543 and 65550 are
    /// fatal, 65548 is not. The format alone therefore cannot decide, and a message whose
    /// placeholders were never filled in does not count.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65550 Description: X11: Failed to open display :7", true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65543 Description: GLX: Failed to create context", true)]
    [InlineData("GLFW: Failed to initialize Window", "GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65548 Description: X11: The platform does not support setting the window position", false)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: %i Description: %s", false)]
    [InlineData("FONT: Character [0x%08X] size is bigger than expected font size", "FONT: Character [0x00000134] size is bigger than expected font size", false)]
    [InlineData("AUDIO: Failed to initialize playback device", "AUDIO: Failed to initialize playback device", false)]
    public void Only_messages_of_a_failed_window_count_as_fatal(string format, string message, bool fatal) =>
        Assert.Equal(fatal, WindowFailureWatch.IsFatal(format, message));
}
