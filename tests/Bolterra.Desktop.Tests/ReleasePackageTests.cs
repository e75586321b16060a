using System.Text.RegularExpressions;
using Raylib_cs;

namespace Bolterra.Desktop.Tests;

/// <summary>The linux-x64 release as a player gets it: packaged, unpacked into an empty folder and started with a clean
/// home and no .NET on the PATH.</summary>
public class ReleasePackageTests
{
    /// <summary>A PATH of the few tools the launcher and the game call, so that no dotnet can be found on it.</summary>
    static string ToolsWithoutDotnet(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var tool in new[] { "sh", "dirname", "readlink", "fc-match", "mkdir", "cp", "sed", "chmod", "cat" })
        {
            var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
                .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (found != null) File.CreateSymbolicLink(Path.Combine(folder, tool), found);
        }
        return folder;
    }

    static string ProjectVersion(string root) =>
        Regex.Match(File.ReadAllText(Path.Combine(root, "Directory.Build.props")), @"<Version>([^<]+)</Version>").Groups[1].Value;

    [Fact]
    public void The_unpacked_release_starts_on_a_clean_machine_shows_the_consent_and_prints_its_version()
    {
        string root = ChildProcess.RepositoryRoot();
        string version = ProjectVersion(root);
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        var work = Directory.CreateTempSubdirectory("bolterra-release").FullName;
        try
        {
            var dist = Path.Combine(work, "dist");
            var pack = ChildProcess.Run("bash", new[] { Path.Combine(root, "scripts", "package.sh"), "--out", dist, "linux-x64" },
                timeout: TimeSpan.FromMinutes(8));
            Assert.True(pack.ExitCode == 0, pack.Output);
            string tarball = Path.Combine(dist, $"bolterra-{version}-linux-x64.tar.gz");
            Assert.True(File.Exists(tarball), pack.Output);

            var unpacked = Path.Combine(work, "unpacked");
            Directory.CreateDirectory(unpacked);
            var untar = ChildProcess.Run("tar", new[] { "-xzf", tarball, "-C", unpacked });
            Assert.True(untar.ExitCode == 0, untar.Output);
            string folder = Path.Combine(unpacked, $"bolterra-{version}-linux-x64");
            string launcher = Path.Combine(folder, "bolterra");

            var home = Path.Combine(work, "home");
            Directory.CreateDirectory(home);
            var path = ToolsWithoutDotnet(Path.Combine(work, "tools"));
            // A display of its own, so the windows the other tests open and close meanwhile cannot disturb it.
            using var server = new ChildProcess.XServer();
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["PATH"] = path, ["DISPLAY"] = server.Display };
            Assert.False(File.Exists(Path.Combine(path, "dotnet")));

            var v1 = ChildProcess.Run(launcher, new[] { "--version" }, env, cleanEnvironment: true);
            Assert.Equal((0, $"bolterra {version}\n"), (v1.ExitCode, v1.Stdout));

            // The first start on a clean home: the data folder appears where the platform keeps it, with the consent.
            var shot = Path.Combine(work, "shot.png");
            var game = ChildProcess.Start(launcher, new[] { "--screenshot", shot, "--screenshot-at", "3", "--quality", "low" }, env,
                cleanEnvironment: true);
            string? icon = WindowIcon(server.Display, game);
            var run = game.Wait(TimeSpan.FromMinutes(2));
            Assert.True(run.ExitCode == 0, run.Output);
            AssertIsOurIcon(icon);
            var log = File.ReadAllText(Path.Combine(home, ".local", "share", "bolterra", "log.txt"));
            Assert.Contains($"Bolterra {version} starting (window", log);
            Assert.DoesNotContain("[error]", log);
            AssertShowsTheConsent(shot);

            var noDisplay = new Dictionary<string, string?>(env) { ["DISPLAY"] = null };
            var headless = ChildProcess.Run(launcher, new[] { "--quit-after", "1" }, noDisplay, cleanEnvironment: true);
            Assert.Equal(4, headless.ExitCode);
            Assert.Contains("no display", headless.Stderr);

            // The desktop entry points at this folder's launcher and the icon.
            var install = ChildProcess.Run(Path.Combine(folder, "install-desktop-entry.sh"), Array.Empty<string>(), env, cleanEnvironment: true);
            Assert.True(install.ExitCode == 0, install.Output);
            var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "bolterra.desktop"));
            Assert.Contains($"Exec=\"{launcher}\"", entry);
            var iconFile = Regex.Match(entry, @"^Icon=(.+)$", RegexOptions.Multiline).Groups[1].Value;
            var image = Raylib.LoadImage(iconFile);
            try { Assert.Equal((256, 256), (image.Width, image.Height)); }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(work, true); }
    }

    /// <summary>The icon property of the game's window, read while it is open (the window lives at least until its
    /// screenshot at three seconds).</summary>
    static string? WindowIcon(string display, ChildProcess.Running game)
    {
        var until = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            var tree = ChildProcess.Run("xwininfo", new[] { "-display", display, "-root", "-tree" });
            var window = Regex.Match(tree.Stdout, @"^\s*(0x[0-9a-f]+) ""Bolterra""", RegexOptions.Multiline);
            if (window.Success)
            {
                var prop = ChildProcess.Run("xprop", new[] { "-display", display, "-id", window.Groups[1].Value, "-len", "4000000", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON" });
                if (prop.Stdout.Contains('=')) return prop.Stdout;
            }
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>256 by 256 pixels, and the left eye is the icon's cyan (ARGB cardinals, row by row).</summary>
    static void AssertIsOurIcon(string? property)
    {
        Assert.NotNull(property);
        var values = property![(property.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(("256", "256"), (values[0], values[1]));
        Assert.Equal(2 + 256 * 256, values.Length);
        uint eye = uint.Parse(values[2 + 123 * 256 + 100]);
        Assert.True(eye == 0xFF48D2FF, $"the eye pixel is {eye:X8}");
    }

    /// <summary>The consent is a dark panel with a large orange ACCEPT button and rows of light text; a black, a blank
    /// or a half-drawn window has none of these. Counted over the whole shot so the layout may move.</summary>
    static void AssertShowsTheConsent(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            int orange = 0, dark = 0, light = 0, total = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    total++;
                    if (c.R > 200 && c.G is > 80 and < 140 && c.B < 60) orange++;
                    else if (c.R < 60 && c.G < 60 && c.B < 70) dark++;
                    else if (c.R > 180 && c.G > 180 && c.B > 180) light++;
                }
            Assert.True(orange > total / 100, $"orange {orange} of {total}");
            Assert.True(dark > total / 2, $"dark {dark} of {total}");
            Assert.True(light > total / 200, $"light {light} of {total}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
