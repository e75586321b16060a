namespace Bolterra.Configs;

/// <summary>Resource paths of the game's audio configurations.</summary>
public static class AudioConfigs
{
    public const string Folder = "Configs/AudioConfigs/";
    public const string MusicMenu = Folder + "MusicMenuAudioConfig";
    public const string MusicBattle = Folder + "MusicBattleAudioConfig";
    public const string Click = Folder + "ClickAudioConfig";
    public const string Impact = Folder + "ImpactAudioConfig";
    public const string LimbOff = Folder + "LimbOffAudioConfig";
    public const string RobotDestroyed = Folder + "RobotDestroyedAudioConfig";

    /// <summary>The shot of the weapon firing bullets of this colour ("Blue", "Green", "Pink", "Purple", "Red", "Yellow").</summary>
    public static string Shot(string bulletColour) => Folder + "Shot" + bulletColour + "AudioConfig";

    public static readonly string[] BulletColours = { "Blue", "Green", "Pink", "Purple", "Red", "Yellow" };

    public static IEnumerable<string> All()
    {
        yield return MusicMenu;
        yield return MusicBattle;
        yield return Click;
        foreach (var c in BulletColours) yield return Shot(c);
        yield return Impact;
        yield return LimbOff;
        yield return RobotDestroyed;
    }
}
