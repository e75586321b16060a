namespace Bolterra.Engine.Platform;

/// <summary>The kinds of desktop the data folder is chosen for.</summary>
public enum DesktopPlatform { Linux, Windows, MacOS }

/// <summary>Where the player's data lives: where each platform keeps applications' data for a user.</summary>
public static class DataFolder
{
    public const string AppFolderName = "bolterra";
    /// <summary>Windows and macOS show folder names to the player, capitalised like the game's name.</summary>
    public const string AppDisplayFolderName = "Bolterra";

    public static DesktopPlatform Current =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows
        : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS
        : DesktopPlatform.Linux;

    public static string Default() =>
        For(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Linux: $XDG_DATA_HOME/bolterra, else ~/.local/share/bolterra. Windows: %APPDATA%\Bolterra, else
    /// the user's AppData\Roaming\Bolterra. macOS: ~/Library/Application Support/Bolterra. A variable that is not an
    /// absolute path is ignored, as the XDG rules ask.</summary>
    public static string For(DesktopPlatform platform, Func<string, string?> environment, string home)
    {
        switch (platform)
        {
            case DesktopPlatform.Windows:
            {
                string? appData = environment("APPDATA");
                if (!IsWindowsAbsolute(appData)) appData = Join('\\', home, @"AppData\Roaming");
                return Join('\\', appData!, AppDisplayFolderName);
            }
            case DesktopPlatform.MacOS:
                return Join('/', home, "Library/Application Support/" + AppDisplayFolderName);
            default:
            {
                string? xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrWhiteSpace(xdg) && xdg.StartsWith('/')) return Join('/', xdg, AppFolderName);
                return Join('/', home, ".local/share/" + AppFolderName);
            }
        }
    }

    static bool IsWindowsAbsolute(string? path) =>
        !string.IsNullOrWhiteSpace(path)
        && ((path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
            || path.StartsWith(@"\\", StringComparison.Ordinal));

    static string Join(char separator, string folder, string name) => folder.TrimEnd('/', '\\') + separator + name;
}
