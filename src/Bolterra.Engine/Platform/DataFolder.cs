namespace Bolterra.Engine.Platform;

/// <summary>Where the player's data lives: $XDG_DATA_HOME/bolterra, else ~/.local/share/bolterra.</summary>
public static class DataFolder
{
    public const string AppFolderName = "bolterra";

    public static string Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
