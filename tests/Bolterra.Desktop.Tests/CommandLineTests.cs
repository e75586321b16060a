/*
 * Checks the game's command line at two levels. The tables call CommandLine.Parse directly, which
 * returns either the options or null with an error text. The other tests go through GameRunner.Run
 * with string writers in place of the console, and check the exit code together with what was
 * printed: 2 with a message on the error writer for a refused start, 0 with text on the output
 * writer for help and version. Tests that need a data folder make one under the temp path and
 * delete it afterwards.
 */
using Bolterra.App;
using Bolterra.Desktop.Window;

namespace Bolterra.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row is a command line and the beginning of its error. The line is split at every space,
    /// so no argument in a row can contain one. Rows cover unknown options, missing or out-of-range
    /// values, options that need another one, and options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--seed x", "--seed needs an integer")]
    [InlineData("--seed", "--seed needs an integer, got nothing")]
    [InlineData("--quit-after -1", "--quit-after needs a number of seconds")]
    [InlineData("--quit-after NaN", "--quit-after needs a number of seconds")]
    [InlineData("--width 800", "--width needs --height")]
    [InlineData("--width 10 --height 600", "--width needs a whole number")]
    [InlineData("--quality ultra", "--quality needs low, medium or high")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--screenshot-at 3", "--screenshot-at needs --screenshot")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    [InlineData("--demo --scene robots", "--demo plays the game and cannot be used with --scene")]
    [InlineData("--replay", "--replay needs a replay file")]
    [InlineData("--replay f.replay --demo", "--replay plays a recorded fight and cannot be used with --demo or --scene")]
    [InlineData("--versus", "--versus needs same, host[:ADDRESS][:PORT] or join:ADDRESS[:PORT], got nothing")]
    [InlineData("--versus sideways", "--versus needs same, host")]
    [InlineData("--versus join", "--versus join needs the host's address")]
    [InlineData("--versus join:example.com:47123", "--versus join needs an IP address")]
    [InlineData("--versus host:0.0.0.0:47123", "--versus host needs a real address, not a wildcard")]
    [InlineData("--versus join:127.0.0.1:70000", "--versus join needs a port from 1 to 65535")]
    [InlineData("--versus join:1.2.3.4:5:6", "--versus join needs ADDRESS:PORT")]
    [InlineData("--versus same --replay f.replay", "--versus starts a fight and cannot be used with --replay or --scene")]
    [InlineData("--robot RobotScout", "--robot needs --versus")]
    [InlineData("--versus same --weapon", "--weapon needs a weapon")]
    [InlineData("--screenshot-at-tick 5", "--screenshot-at-tick needs --screenshot")]
    [InlineData("--screenshot a.png --screenshot-at-tick -3", "--screenshot-at-tick needs a fight tick")]
    [InlineData("--screenshot a.png --screenshot-at 1 --screenshot-at-tick 5", "--screenshot-at-tick and --screenshot-at cannot be used together")]
    public void Mistakes_give_one_line_naming_the_option(string line, string expected)
    {
        // "--seed x" becomes the two arguments "--seed" and "x". Only the start of the message is
        // compared, so a row may leave out the rest, such as the value that was found.
        var o = CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(o);
        Assert.StartsWith(expected, error);
        // GameRunner prints this text as one line with the usage after it, as the test of bad
        // arguments below checks; a line break here would push the usage down.
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Both ways of giving a value are mixed on purpose: "--seed 42" as two arguments and
        // "--quality=low" as one.
        var o = CommandLine.Parse(("--headless --seed 42 --data-dir /tmp/x --quit-after 2.5 --width 1920 --height 1080 " +
                                   "--fullscreen --quality=low --scene robots").Split(' '), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.Equal(42, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal(RenderQuality.Low, o.Quality);
        Assert.Equal("robots", o.Scene);
        Assert.False(o.Demo);
        // --demo and --replay are parsed on their own because each is refused together with
        // --scene. A relative replay path comes back as a full path, resolved against the current
        // folder.
        Assert.True(CommandLine.Parse(new[] { "--demo", "--headless" }, out _)!.Demo);
        Assert.Equal(Path.GetFullPath("f.replay"), CommandLine.Parse(new[] { "--replay", "f.replay" }, out _)!.Replay);
    }

    [Theory]
    [InlineData("same", "same", null, 0)]
    [InlineData("host", "host", "127.0.0.1", 47123)]
    [InlineData("host:5000", "host", "127.0.0.1", 5000)]
    [InlineData("host:192.168.1.20:5000", "host", "192.168.1.20", 5000)]
    [InlineData("join:10.0.0.2", "join", "10.0.0.2", 47123)]
    [InlineData("join:[::1]:6000", "join", "::1", 6000)]
    public void Versus_places_are_read_with_the_fighter(string place, string mode, string? address, int port)
    {
        // The picture options ride along to show that they go together with --versus;
        // --screenshot-at-tick would be refused without --screenshot.
        var o = CommandLine.Parse(new[] { "--versus", place, "--robot", "RobotTitan", "--weapon=WeaponPulsar", "--screenshot", "a.png", "--screenshot-at-tick", "900" }, out var error);
        Assert.Null(error);
        var v = o!.Versus!;
        Assert.Equal((mode, address, port, "RobotTitan", "WeaponPulsar"), (v.Mode, v.Address?.ToString(), v.Port, v.Robot, v.Weapon));
        Assert.Equal(900, o.ScreenshotAtTick);
    }

    [Fact]
    public void A_versus_fighter_this_game_does_not_have_is_refused_before_the_game_runs_with_exit_2()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bolterra-cli-versus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The real setup and versus launcher are used here, since the refusal has to list the
            // robots the game has.
            var game = new GameEntry(GameSetup.Install, GameSetup.FirstScene) { StartVersus = Bolterra.Versus.VersusLauncher.Start };
            var err = new StringWriter();
            Assert.Equal(2, GameRunner.Run(new[] { "--headless", "--data-dir", folder, "--versus", "same", "--robot", "Toaster" }, game, TextWriter.Null, err));
            // The expected text stops at the opening bracket, so the list of robots can change
            // without breaking the test.
            Assert.Contains("--robot Toaster: there is no such robot (there are ", err.ToString());
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_replay_file_that_cannot_be_played_is_refused_before_the_game_runs_with_exit_2()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bolterra-cli-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var damaged = Path.Combine(folder, "damaged.replay");
            // The first line looks like a replay's and the rest does not, so the file gets past a
            // mere check that it exists and is refused for its content.
            File.WriteAllText(damaged, "BOLTERRA-REPLAY\nnot really");
            var game = new GameEntry(GameSetup.Install, GameSetup.FirstScene, null, GamePlay.ReplayLauncher.Start);
            foreach (var (file, reason) in new[] { (damaged, "cut short"), (Path.Combine(folder, "missing.replay"), "There is no replay file") })
            {
                // A new writer for each file keeps the first refusal's text from satisfying the
                // second check.
                var err = new StringWriter();
                Assert.Equal(2, GameRunner.Run(new[] { "--headless", "--data-dir", folder, "--replay", file }, game, TextWriter.Null, err));
                Assert.Contains(reason, err.ToString());
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void Bad_arguments_exit_with_2_and_print_the_usage()
    {
        var err = new StringWriter();
        // The entry is a stub that installs nothing and names a scene nobody registers. That is
        // enough, because the run ends at the arguments.
        int code = GameRunner.Run(new[] { "--nope" }, new GameEntry(_ => { }, "x"), TextWriter.Null, err);
        Assert.Equal(2, code);
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("bolterra: unknown option --nope", lines[0]);
        Assert.StartsWith("usage: bolterra", lines[1]);

        // The writer is replaced so that the check of the beginning sees only the second run's
        // message.
        err = new StringWriter();
        Assert.Equal(2, GameRunner.Run(new[] { "--scene", "nowhere" }, new GameEntry(_ => { }, "x"), TextWriter.Null, err));
        Assert.StartsWith("bolterra: unknown scene nowhere", err.ToString());
    }

    [Fact]
    public void Help_and_version_print_and_exit_0()
    {
        var @out = new StringWriter();
        Assert.Equal(0, GameRunner.Run(new[] { "--version" }, new GameEntry(_ => { }, "x"), @out, TextWriter.Null));
        // The pattern is tied to the start only: "bolterra 1.2.3" passes, and so does anything
        // following the third number.
        Assert.Matches(@"^bolterra \d+\.\d+\.\d+", @out.ToString());
        @out = new StringWriter();
        Assert.Equal(0, GameRunner.Run(new[] { "--help" }, new GameEntry(_ => { }, "x"), @out, TextWriter.Null));
        Assert.Contains("--headless", @out.ToString());
    }
}
