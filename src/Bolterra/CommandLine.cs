using System.Globalization;
using Bolterra.Desktop.Window;

namespace Bolterra.App;

/// <summary>The parsed command line.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public bool Demo { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public double? QuitAfter { get; init; }
    public string? Screenshot { get; init; }
    public double ScreenshotAt { get; init; } = 2.0;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>True when --width and --height were given: they then win over the size kept from the last run.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Null when not given: the preference or the machine decides.</summary>
    public RenderQuality? Quality { get; init; }
    public string? Scene { get; init; }
    public string? Replay { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>Reads the command line; every mistake is one line naming the option.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: bolterra [--headless] [--demo] [--seed N] [--data-dir DIR] [--quit-after SECONDS]\n" +
        "                [--screenshot FILE [--screenshot-at SECONDS]] [--width W --height H] [--fullscreen]\n" +
        "                [--quality low|medium|high] [--scene NAME] [--replay FILE] [--help] [--version]";

    public const string Help =
        Usage + "\n\n" +
        "  --headless              run without a window or audio device (the same game runs)\n" +
        "  --demo                  an autopilot plays duel after duel through the pads and the windows' buttons\n" +
        "  --seed N                seed every random draw, so a run repeats\n" +
        "  --data-dir DIR          keep the save, preferences and log in DIR\n" +
        "                          (default: $XDG_DATA_HOME/bolterra or ~/.local/share/bolterra on Linux,\n" +
        "                          %APPDATA%\\Bolterra on Windows, ~/Library/Application Support/Bolterra on macOS)\n" +
        "  --quit-after SECONDS    quit after this many seconds (simulated seconds when headless)\n" +
        "  --screenshot FILE       write a PNG of the window at --screenshot-at seconds (default 2), then quit\n" +
        "  --width W --height H    window size (default 1280x720)\n" +
        "  --fullscreen            start in full screen (F11 toggles)\n" +
        "  --quality Q             low (no shadows), medium (shadows), high (soft shadows); default: the\n" +
        "                          GraphicsQuality preference, else picked for the machine\n" +
        "  --scene NAME            open a developer test scene instead of the game\n" +
        "  --replay FILE           play a recorded fight (the last 10 are kept in the data folder's replays/)\n" +
        "  --help, --version       print this help or the version\n\n" +
        "exit codes: 0 normal quit, 2 bad arguments, 3 broken game data, 4 no display (or the window could not be opened),\n" +
        "            5 the data folder cannot be used (a file, not writable), 6 the game already runs with this data folder";

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> holds the one-line reason.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        bool widthSet = false, heightSet = false, atSet = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (name)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--help": case "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--seed":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, $"--seed needs an integer, got {Show(v)}");
                    o = o with { Seed = seed };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--data-dir needs a folder");
                    o = o with { DataDir = Path.GetFullPath(v) };
                    break;
                }
                case "--quit-after":
                {
                    var v = Value();
                    if (!TrySeconds(v, out double s)) return Fail(out error, $"--quit-after needs a number of seconds, got {Show(v)}");
                    o = o with { QuitAfter = s };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--screenshot needs a file name");
                    o = o with { Screenshot = Path.GetFullPath(v) };
                    break;
                }
                case "--screenshot-at":
                {
                    var v = Value();
                    if (!TrySeconds(v, out double s)) return Fail(out error, $"--screenshot-at needs a number of seconds, got {Show(v)}");
                    o = o with { ScreenshotAt = s };
                    atSet = true;
                    break;
                }
                case "--width":
                {
                    var v = Value();
                    if (!TrySize(v, 320, out int w)) return Fail(out error, $"--width needs a whole number of pixels from 320 to 16384, got {Show(v)}");
                    o = o with { Width = w };
                    widthSet = true;
                    break;
                }
                case "--height":
                {
                    var v = Value();
                    if (!TrySize(v, 240, out int h)) return Fail(out error, $"--height needs a whole number of pixels from 240 to 16384, got {Show(v)}");
                    o = o with { Height = h };
                    heightSet = true;
                    break;
                }
                case "--quality":
                {
                    var v = Value();
                    RenderQuality q;
                    switch (v)
                    {
                        case "low": q = RenderQuality.Low; break;
                        case "medium": q = RenderQuality.Medium; break;
                        case "high": q = RenderQuality.High; break;
                        default: return Fail(out error, $"--quality needs low, medium or high, got {Show(v)}");
                    }
                    o = o with { Quality = q };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--scene needs a scene name");
                    o = o with { Scene = v };
                    break;
                }
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--replay needs a replay file");
                    o = o with { Replay = Path.GetFullPath(v) };
                    break;
                }
                default:
                    return Fail(out error, arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument {Show(arg)}");
            }
        }
        if (o.Help || o.Version) return o;
        if (o.Demo && o.Scene != null) return Fail(out error, "--demo plays the game and cannot be used with --scene");
        if (o.Replay != null && (o.Demo || o.Scene != null)) return Fail(out error, "--replay plays a recorded fight and cannot be used with --demo or --scene");
        if (o.Headless && o.Screenshot != null) return Fail(out error, "--screenshot needs a window and cannot be used with --headless");
        if (atSet && o.Screenshot == null) return Fail(out error, "--screenshot-at needs --screenshot");
        if (widthSet != heightSet) return Fail(out error, widthSet ? "--width needs --height" : "--height needs --width");
        if (widthSet) o = o with { SizeGiven = true };
        return o;
    }

    static LaunchOptions? Fail(out string? error, string message) { error = message; return null; }

    static bool TrySeconds(string? v, out double value)
    {
        value = 0;
        if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        return double.IsFinite(value) && value >= 0;
    }

    static bool TrySize(string? v, int min, out int value) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= 16384;

    static string Show(string? v) => v == null ? "nothing" : $"\"{v}\"";
}
