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
