/*
 * Runs the platform services through headless hosts: preferences, log files, the per-platform data
 * folder, and mouse, touch and key input. The disk tests make a temporary folder, start one host
 * after another on it, and delete it in a finally block, so anything a later host knows must have
 * come from the files. The input tests change a fake source or inject an event, step the host, and
 * only then read the static Input class, since each change shows up in the frame that follows it.
 * The data folder test needs no host, because platform, variables and home are all passed in.
 */
using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Input;
using Bolterra.Engine.Platform;

namespace Bolterra.Engine.Tests.Core;

public class PlatformTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_a_corrupt_file_is_kept_aside()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-prefs").FullName;
        try
        {
            // The first run has to be disposed before the second opens the same folder; the second
            // host then starts with nothing but the saved file.
            using (var h = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false }))
            {
                Preferences.SetInt("LICENSE", 1);
                Preferences.SetString("name", "Ölga «x»");
                Preferences.Save();
            }
            using (var h = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false }))
            {
                Assert.Equal(1, Preferences.GetInt("LICENSE"));
                Assert.Equal("Ölga «x»", Preferences.GetString("name"));
                // A key that was never stored gives back the caller's fallback, here 7.
                Assert.Equal(7, Preferences.GetInt("missing", 7));
            }
            // The JSON breaks off after the comma, so it cannot be parsed even though the LICENSE
            // entry itself looks whole. The next start must come up with no keys at all rather
            // than rescue that one.
            File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{ \"LICENSE\": 1,");
            using (var h = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false }))
            {
                Assert.False(Preferences.HasKey("LICENSE"));
                // Only the start of the name is compared, because the part after the dash is not
                // fixed by this test.
                Assert.Contains(Directory.GetFiles(dir), f => Path.GetFileName(f).StartsWith("preferences.json.corrupt-"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_log_goes_to_the_data_folder_and_to_captures()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-log").FullName;
        try
        {
            using (var h = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false }))
            {
                // The capture lives inside the host's block and so is disposed before the host.
                // The comparison below is exact, so any extra entry logged during the capture
                // would fail it.
                using var cap = Log.Capture();
                Log.Warning("careful");
                Log.Info("hello");
                Assert.Equal(new[] { LogLevel.Warning, LogLevel.Info }, cap.Entries.Select(e => e.Level));
            }
            // The file is read after the host is gone, which shows that the entries reached the
            // disk and not just the capture.
            var text = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("[warning] careful", text);
            Assert.Contains("[info] hello", text);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Each_start_keeps_the_earlier_runs_logs_a_few_runs_back()
    {
        var dir = Directory.CreateTempSubdirectory("bolterra-log").FullName;
        try
        {
            // Two runs more than are kept, so that old logs must really be dropped. With K kept
            // runs there are K + 2 runs here and one more start below: log.1 then holds run K + 2,
            // log.K holds run 3, and runs 1 and 2 are gone.
            int runs = LogSink.KeptRuns + 2;
            for (int run = 1; run <= runs; run++)
            {
                // No using here, since the last host must stay undisposed.
                var h = new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false });
                Log.Error($"run {run} went wrong");
                // The last run ends without an orderly quit, as a crash would: its lines are on disk already.
                if (run < runs) h.Dispose();
            }
            using (new HeadlessHost(new HostOptions { DataFolder = dir, LogToConsole = false }))
                Log.Info("the next start");
            Assert.Contains("the next start", File.ReadAllText(Path.Combine(dir, "log.txt")));
            // Number 1 is the newest earlier run, and higher numbers go further back. The second
            // check looks for the run just before the expected one, so a file that had two runs
            // appended to it would fail.
            for (int back = 1; back <= LogSink.KeptRuns; back++)
            {
                var text = File.ReadAllText(Path.Combine(dir, $"log.{back}.txt"));
                Assert.Contains($"run {runs + 1 - back} went wrong", text);
                Assert.DoesNotContain($"run {runs - back} went wrong", text);
            }
            // The numbering stops at KeptRuns; one file beyond it would mean old logs pile up.
            Assert.False(File.Exists(Path.Combine(dir, $"log.{LogSink.KeptRuns + 1}.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row gives one variable as NAME=value, or an empty string for none set. An absolute
    /// value wins, including a network path on Windows, and a trailing slash must not double the
    /// separator. A relative or blank value, or a variable that belongs to another platform, falls
    /// back to the folder under home. The last folder name is lower case on Linux and capitalised
    /// on the others.
    /// </summary>
    [Theory]
    [InlineData(DesktopPlatform.Linux, "XDG_DATA_HOME=/data/ann", "/home/ann", "/data/ann/bolterra")]
    [InlineData(DesktopPlatform.Linux, "XDG_DATA_HOME=/data/ann/", "/home/ann", "/data/ann/bolterra")]
    [InlineData(DesktopPlatform.Linux, "", "/home/ann", "/home/ann/.local/share/bolterra")]
    [InlineData(DesktopPlatform.Linux, "XDG_DATA_HOME=relative/dir", "/home/ann", "/home/ann/.local/share/bolterra")]
    [InlineData(DesktopPlatform.Linux, "XDG_DATA_HOME=  ", "/home/ann", "/home/ann/.local/share/bolterra")]
    [InlineData(DesktopPlatform.Linux, "APPDATA=C:\\Users\\ann", "/home/ann", "/home/ann/.local/share/bolterra")]
    [InlineData(DesktopPlatform.Windows, "APPDATA=C:\\Users\\ann\\AppData\\Roaming", "C:\\Users\\ann", "C:\\Users\\ann\\AppData\\Roaming\\Bolterra")]
    [InlineData(DesktopPlatform.Windows, "APPDATA=\\\\server\\profiles\\ann", "C:\\Users\\ann", "\\\\server\\profiles\\ann\\Bolterra")]
    [InlineData(DesktopPlatform.Windows, "", "C:\\Users\\ann", "C:\\Users\\ann\\AppData\\Roaming\\Bolterra")]
    [InlineData(DesktopPlatform.Windows, "APPDATA=Roaming", "C:\\Users\\ann", "C:\\Users\\ann\\AppData\\Roaming\\Bolterra")]
    [InlineData(DesktopPlatform.Windows, "XDG_DATA_HOME=/data/ann", "C:\\Users\\ann", "C:\\Users\\ann\\AppData\\Roaming\\Bolterra")]
    [InlineData(DesktopPlatform.MacOS, "", "/Users/ann", "/Users/ann/Library/Application Support/Bolterra")]
    [InlineData(DesktopPlatform.MacOS, "XDG_DATA_HOME=/data/ann", "/Users/ann/", "/Users/ann/Library/Application Support/Bolterra")]
    public void The_data_folder_is_where_each_platform_keeps_a_users_application_data(DesktopPlatform platform, string variable, string home, string expected)
    {
        var env = new Dictionary<string, string>();
        // Splits at the first equals sign, so "XDG_DATA_HOME=  " stores two spaces under that
        // name: a variable that is set but blank, unlike the empty row, which stores nothing.
        if (variable.Length > 0) env[variable[..variable.IndexOf('=')]] = variable[(variable.IndexOf('=') + 1)..];
        // The lookup is a delegate that returns null for an unset name, so every row runs on any
        // machine without touching the real environment.
        Assert.Equal(expected, DataFolder.For(platform, name => env.GetValueOrDefault(name), home));
    }

    /// <summary>
    /// A mouse steered by the test: the fields are copied into the frame at each poll, so a change
    /// counts from the next step. Down is a state and not an event; began and ended have to be
    /// worked out from one frame to the next.
    /// </summary>
    sealed class FakeMouse : IInputSource
    {
        public Vector2 Position;
        public bool Down;
        public void Poll(InputFrame frame)
        {
            frame.MousePosition = Position;
            frame.MouseButtons[0] = Down;
        }
        public string? GetClipboardText() => null;
        public void SetClipboardText(string text) { }
    }

    [Fact]
    public void The_mouse_is_touch_zero_and_injected_fingers_go_through_every_phase()
    {
        using var w = new TestWorld();
        var mouse = new FakeMouse { Position = new Vector2(100, 50) };
        w.Host.Input.Source = mouse;
        // A mouse that only hovers makes no touch.
        w.Host.Step();
        Assert.Equal(0, Input.Input.TouchCount);

        mouse.Down = true;
        w.Host.Step();
        // The touch begins with a zero delta, even though the pointer is already away from the
        // origin.
        Assert.Equal(new Touch(0, new Vector2(100, 50), Vector2.Zero, TouchPhase.Began), Input.Input.GetTouch(0));
        mouse.Position = new Vector2(110, 60);
        w.Host.Step();
        Assert.Equal(TouchPhase.Moved, Input.Input.GetTouch(0).Phase);
        // From (100, 50) to (110, 60) is a delta of (10, 10).
        Assert.Equal(new Vector2(10, 10), Input.Input.GetTouch(0).DeltaPosition);
        mouse.Down = false;
        w.Host.Step();
        // A released touch is still listed for one frame, so that game code can see it end.
        Assert.Equal(TouchPhase.Ended, Input.Input.GetTouch(0).Phase);

        Input.Input.InjectTouchBegin(7, new Vector2(5, 5));
        var phases = new List<TouchPhase>();
        w.Host.Step(); phases.Add(Input.Input.Touches.Single(t => t.FingerId == 7).Phase);
        Input.Input.InjectTouchMove(7, new Vector2(9, 5));
        w.Host.Step(); phases.Add(Input.Input.Touches.Single(t => t.FingerId == 7).Phase);
        // Nothing is injected before this step, so the finger that moved in the last frame now
        // reports Stationary. Single also fails if the finger is missing or listed twice.
        w.Host.Step(); phases.Add(Input.Input.Touches.Single(t => t.FingerId == 7).Phase);
        Input.Input.InjectTouchEnd(7);
        w.Host.Step(); phases.Add(Input.Input.Touches.Single(t => t.FingerId == 7).Phase);
        w.Host.Step();
        Assert.DoesNotContain(Input.Input.Touches, t => t.FingerId == 7);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
    }

    /// <summary>
    /// Down and up are edges that last one frame, while GetKey stays true in between without any
    /// further injection.
    /// </summary>
    [Fact]
    public void An_injected_key_is_down_for_one_frame_then_held_then_up()
    {
        using var w = new TestWorld();
        Input.Input.InjectKeyDown(KeyCode.Space);
        w.Host.Step();
        Assert.True(Input.Input.GetKeyDown(KeyCode.Space));
        w.Host.Step();
        Assert.False(Input.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.Input.GetKey(KeyCode.Space));
        Input.Input.InjectKeyUp(KeyCode.Space);
        w.Host.Step();
        Assert.True(Input.Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.Input.GetKey(KeyCode.Space));
    }
}
