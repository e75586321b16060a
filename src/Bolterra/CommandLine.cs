/*
 * Turns the program's arguments into an immutable LaunchOptions, or into null and a one-line
 * reason. Parse walks the arguments once: Flag tries each as a switch, then WithValue reads those
 * listed in ValueOptions, and each success yields a changed copy of the record. Rules that involve
 * several options wait for Combined, after the loop, so the order of the arguments does not matter
 * to them. GameRunner prints the reason with Usage and exits with code 2 when the result is null.
 */
using System.Globalization;
using Bolterra.Desktop.Window;
using Bolterra.Versus;

namespace Bolterra.App;

/// <summary>The parsed command line.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public bool Demo { get; init; }
    /// <summary>
    /// Null when not given, unlike a seed of 0, which is a seed like any other.
    /// </summary>
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public double? QuitAfter { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// The default hides whether the option was given, so Combined asks the set of given names
    /// instead.
    /// </summary>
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
    /// <summary>A versus fight to start once the menu is up.</summary>
    public VersusLaunch? Versus { get; init; }
    /// <summary>
    /// Combined copies this and Weapon into Versus, the record that is handed on to start the
    /// fight.
    /// </summary>
    public string? Robot { get; init; }
    public string? Weapon { get; init; }
    /// <summary>The screenshot is taken when the fight on screen reaches this tick (instead of at a time).</summary>
    public int? ScreenshotAtTick { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>Reads the command line; every mistake is one line naming the option.</summary>
public static class CommandLine
{
    /// <summary>
    /// Printed alone after a bad argument and also as the head of Help. A new option needs its
    /// place here, in Help, and in Flag or in both ValueOptions and WithValue.
    /// </summary>
    public const string Usage =
        "usage: bolterra [--headless] [--demo] [--seed N] [--data-dir DIR] [--quit-after SECONDS]\n" +
        "                [--screenshot FILE [--screenshot-at SECONDS | --screenshot-at-tick N]] [--width W --height H]\n" +
        "                [--fullscreen] [--quality low|medium|high] [--scene NAME] [--replay FILE]\n" +
        "                [--versus same|host[:ADDRESS][:PORT]|join:ADDRESS[:PORT] [--robot R] [--weapon W]] [--help] [--version]";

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
        "                          (with --quit-after, run on to then)\n" +
        "  --screenshot-at-tick N  take it when the fight on screen reaches tick N (60 a second, from the countdown):\n" +
        "                          two games of one network fight draw the same moment\n" +
        "  --width W --height H    window size (default 1280x720)\n" +
        "  --fullscreen            start in full screen (F11 toggles)\n" +
        "  --quality Q             low (no shadows), medium (shadows), high (soft shadows); default: the\n" +
        "                          GraphicsQuality preference, else picked for the machine\n" +
        "  --scene NAME            open a developer test scene instead of the game\n" +
        "  --replay FILE           play a recorded fight (the last 10 are kept in the data folder's replays/)\n" +
        "  --versus WHERE          start a versus fight once the menu is up: same (one keyboard), host (listen on\n" +
        "                          127.0.0.1, this machine only), host:PORT, host:ADDRESS:PORT (listen on that address\n" +
        "                          of this machine), join:ADDRESS or join:ADDRESS:PORT; the port defaults to 47123.\n" +
        "                          With --demo the autopilot fights for this side\n" +
        "  --robot R, --weapon W   this side's fighter in --versus, one the profile owns (default: the selection)\n" +
        "  --help, --version       print this help or the version\n\n" +
        "exit codes: 0 normal quit, 2 bad arguments, 3 broken game data, 4 no display (or the window could not be opened),\n" +
        "            5 the data folder cannot be used (a file, not writable), 6 the game already runs with this data folder";

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> holds the one-line reason.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        // Names of the value options read so far. Flags are not added, as their own properties
        // already tell whether they were given.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign, so "--data-dir=a=b" gives the value "a=b".
            // Requiring eq > 2 leaves at least one character for the name: "--=x" stays whole and
            // is refused as unknown. "--seed=" gives an empty value rather than null, so the next
            // argument is not taken in its place.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            var flag = Flag(o, name);
            if (flag != null)
            {
                o = flag;
                continue;
            }
            // Neither a flag nor a value option. A leading dash decides only the wording of the
            // message.
            if (!TakesValue(name)) return Fail(out error, arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument {Show(arg)}");
            string? value = inline;
            // The next argument is the value unless it starts with two dashes: "--seed -5" reads
            // -5, while "--scene --demo" leaves the value null and WithValue reports the missing
            // name. A value that does start with two dashes can be given after an equals sign.
            if (value == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            var next = WithValue(o, name, value, out error);
            if (next == null) return null;
            // A repeated option replaces the earlier one: "--seed 1 --seed 2" leaves 2.
            o = next;
            given.Add(name);
        }
        // Help and version skip the rules between options, so "--help --width 800" still prints
        // the help. A mistake in a single option has already ended the loop, even beside --help.
        return o.Help || o.Version ? o : Combined(o, given, out error);
    }

    /// <summary>
    /// Null means the name is no flag, which sends Parse on to the value options; it is not an
    /// error in itself.
    /// </summary>
    static LaunchOptions? Flag(LaunchOptions o, string name) => name switch
    {
        "--headless" => o with { Headless = true },
        "--demo" => o with { Demo = true },
        "--fullscreen" => o with { Fullscreen = true },
        "--help" or "-h" => o with { Help = true },
        "--version" => o with { Version = true },
        _ => null,
    };

    /// <summary>
    /// Must match the cases of WithValue. A name missing here is refused as unknown before the
    /// switch is reached; a name only here ends in its exception.
    /// </summary>
    static readonly string[] ValueOptions =
    {
        "--seed", "--data-dir", "--quit-after", "--screenshot", "--screenshot-at", "--screenshot-at-tick", "--width", "--height",
        "--quality", "--scene", "--replay", "--versus", "--robot", "--weapon",
    };

    static bool TakesValue(string name) => Array.IndexOf(ValueOptions, name) >= 0;

    /// <summary>One option with its value (null when none was given).</summary>
    static LaunchOptions? WithValue(LaunchOptions o, string name, string? v, out string? error)
    {
        error = null;
        switch (name)
        {
            case "--seed":
                // TryParse returns false for null, so a missing value and a malformed one share
                // this message.
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed) ? o with { Seed = seed }
                    : Fail(out error, $"--seed needs an integer, got {Show(v)}");
            case "--data-dir":
                // Made absolute at once, against the folder the program was started in, so a later
                // change of the current folder does not move it.
                return string.IsNullOrWhiteSpace(v) ? Fail(out error, "--data-dir needs a folder") : o with { DataDir = Path.GetFullPath(v) };
            case "--quit-after":
                return TrySeconds(v, out double after) ? o with { QuitAfter = after }
                    : Fail(out error, $"--quit-after needs a number of seconds, got {Show(v)}");
            case "--screenshot":
                return string.IsNullOrWhiteSpace(v) ? Fail(out error, "--screenshot needs a file name") : o with { Screenshot = Path.GetFullPath(v) };
            case "--screenshot-at":
                return TrySeconds(v, out double at) ? o with { ScreenshotAt = at }
                    : Fail(out error, $"--screenshot-at needs a number of seconds, got {Show(v)}");
            case "--screenshot-at-tick":
                // NumberStyles.None takes digits only, so a minus sign already fails and only the
                // upper bound is checked. MaxTick is 60 * 60 * 60 = 216000: that tick passes,
                // 216001 does not.
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int tick) && tick <= MaxTick
                    ? o with { ScreenshotAtTick = tick }
                    : Fail(out error, $"--screenshot-at-tick needs a fight tick from 0 to {MaxTick} (60 a second), got {Show(v)}");
            case "--width":
                // The limits in the message are written out by hand; they must change together
                // with the minimum passed here and the maximum in TrySize.
                return TrySize(v, 320, out int w) ? o with { Width = w }
                    : Fail(out error, $"--width needs a whole number of pixels from 320 to 16384, got {Show(v)}");
            case "--height":
                return TrySize(v, 240, out int h) ? o with { Height = h }
                    : Fail(out error, $"--height needs a whole number of pixels from 240 to 16384, got {Show(v)}");
            case "--quality":
                // The match is exact: "High" and a missing value both fall to the error.
                return v switch
                {
                    "low" => o with { Quality = RenderQuality.Low },
                    "medium" => o with { Quality = RenderQuality.Medium },
                    "high" => o with { Quality = RenderQuality.High },
                    _ => Fail(out error, $"--quality needs low, medium or high, got {Show(v)}"),
                };
            case "--scene":
                return string.IsNullOrWhiteSpace(v) ? Fail(out error, "--scene needs a scene name") : o with { Scene = v };
            case "--replay":
                return string.IsNullOrWhiteSpace(v) ? Fail(out error, "--replay needs a replay file") : o with { Replay = Path.GetFullPath(v) };
            case "--versus":
                // VersusLaunch.Parse fills in the error itself, so a null result is passed on
                // without another message.
                return VersusLaunch.Parse(v, out error) is { } launch ? o with { Versus = launch } : null;
            case "--robot":
                return string.IsNullOrWhiteSpace(v) ? Fail(out error, "--robot needs a robot, such as RobotScout") : o with { Robot = v };
            case "--weapon":
                return string.IsNullOrWhiteSpace(v) ? Fail(out error, "--weapon needs a weapon, such as WeaponBlaster") : o with { Weapon = v };
            default:
                // ValueOptions names an option this switch does not read: a fault of ours, not the player's.
                throw new InvalidOperationException($"{name} is listed as taking a value but is not read");
        }
    }

    /// <summary>The rules between options, once all are read.</summary>
    static LaunchOptions? Combined(LaunchOptions o, HashSet<string> given, out string? error)
    {
        error = null;
        // Width and Height have defaults, so only the given names tell whether the player set
        // them.
        bool width = given.Contains("--width"), height = given.Contains("--height");
        if (o.Demo && o.Scene != null) return Fail(out error, "--demo plays the game and cannot be used with --scene");
        if (o.Replay != null && (o.Demo || o.Scene != null)) return Fail(out error, "--replay plays a recorded fight and cannot be used with --demo or --scene");
        if (o.Versus != null && (o.Replay != null || o.Scene != null)) return Fail(out error, "--versus starts a fight and cannot be used with --replay or --scene");
        // True when either pick was given without a fight to use it in; with both given, the
        // message names --robot.
        if ((o.Robot ?? o.Weapon) != null && o.Versus == null) return Fail(out error, o.Robot != null ? "--robot needs --versus" : "--weapon needs --versus");
        if (o.Headless && o.Screenshot != null) return Fail(out error, "--screenshot needs a window and cannot be used with --headless");
        if (given.Contains("--screenshot-at") && o.Screenshot == null) return Fail(out error, "--screenshot-at needs --screenshot");
        if (o.ScreenshotAtTick != null && o.Screenshot == null) return Fail(out error, "--screenshot-at-tick needs --screenshot");
        if (o.ScreenshotAtTick != null && given.Contains("--screenshot-at")) return Fail(out error, "--screenshot-at-tick and --screenshot-at cannot be used together");
        // They differ when just one of the two was given; the one that was given picks the
        // message.
        if (width != height) return Fail(out error, width ? "--width needs --height" : "--height needs --width");
        // Done here because --robot may come before --versus on the command line. A pick not given
        // is carried over as null.
        if (o.Versus != null) o = o with { Versus = o.Versus with { Robot = o.Robot, Weapon = o.Weapon } };
        // Both sizes were given or neither was, so testing one is enough.
        return width ? o with { SizeGiven = true } : o;
    }

    /// <summary>An hour of fight, far beyond any real one.</summary>
    const int MaxTick = 60 * 60 * 60;

    /// <summary>
    /// Returning null as a LaunchOptions lets a caller set the error and give the failed result in
    /// one expression.
    /// </summary>
    static LaunchOptions? Fail(out string? error, string message) { error = message; return null; }

    static bool TrySeconds(string? v, out double value)
    {
        value = 0;
        if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        // The parser also accepts "NaN" and "Infinity", which are no use as a time to wait for;
        // negative times are refused too, and 0 is allowed.
        return double.IsFinite(value) && value >= 0;
    }

    /// <summary>
    /// Both ends are included: with a minimum of 320, "320" and "16384" pass and "319" fails.
    /// </summary>
    static bool TrySize(string? v, int min, out int value) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= 16384;

    /// <summary>
    /// Keeps a missing value apart from an empty one: "--seed" alone reports nothing, "--seed="
    /// reports a pair of quotes.
    /// </summary>
    static string Show(string? v) => v == null ? "nothing" : $"\"{v}\"";
}
