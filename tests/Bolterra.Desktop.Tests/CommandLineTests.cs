using Bolterra.App;
using Bolterra.Desktop.Window;

namespace Bolterra.Desktop.Tests;

public class CommandLineTests
{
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
    public void Mistakes_give_one_line_naming_the_option(string line, string expected)
    {
        var o = CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(o);
        Assert.StartsWith(expected, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void Every_option_is_read()
    {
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
        Assert.True(CommandLine.Parse(new[] { "--demo", "--headless" }, out _)!.Demo);
        Assert.Equal(Path.GetFullPath("f.replay"), CommandLine.Parse(new[] { "--replay", "f.replay" }, out _)!.Replay);
    }

    [Fact]
    public void A_replay_file_that_cannot_be_played_is_refused_before_the_game_runs_with_exit_2()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bolterra-cli-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var damaged = Path.Combine(folder, "damaged.replay");
            File.WriteAllText(damaged, "BOLTERRA-REPLAY\nnot really");
            var game = new GameEntry(GameSetup.Install, GameSetup.FirstScene, null, GamePlay.ReplayLauncher.Start);
            foreach (var (file, reason) in new[] { (damaged, "cut short"), (Path.Combine(folder, "missing.replay"), "There is no replay file") })
            {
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
        int code = GameRunner.Run(new[] { "--nope" }, new GameEntry(_ => { }, "x"), TextWriter.Null, err);
        Assert.Equal(2, code);
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("bolterra: unknown option --nope", lines[0]);
        Assert.StartsWith("usage: bolterra", lines[1]);

        err = new StringWriter();
        Assert.Equal(2, GameRunner.Run(new[] { "--scene", "nowhere" }, new GameEntry(_ => { }, "x"), TextWriter.Null, err));
        Assert.StartsWith("bolterra: unknown scene nowhere", err.ToString());
    }

    [Fact]
    public void Help_and_version_print_and_exit_0()
    {
        var @out = new StringWriter();
        Assert.Equal(0, GameRunner.Run(new[] { "--version" }, new GameEntry(_ => { }, "x"), @out, TextWriter.Null));
        Assert.Matches(@"^bolterra \d+\.\d+\.\d+", @out.ToString());
        @out = new StringWriter();
        Assert.Equal(0, GameRunner.Run(new[] { "--help" }, new GameEntry(_ => { }, "x"), @out, TextWriter.Null));
        Assert.Contains("--headless", @out.ToString());
    }
}
