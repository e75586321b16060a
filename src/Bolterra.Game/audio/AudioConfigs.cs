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

    /// <summary>The shot of a weapon, by its weapon name ("Blaster", "Repeater" …).</summary>
    public static string Shot(string weaponName) => Folder + "Shot" + weaponName + "AudioConfig";

    /// <summary>The weapons that have a shot of their own.</summary>
    public static readonly string[] Weapons = { "Blaster", "Repeater", "Pulsar", "Railgun", "Inferno", "Scattergun" };

    public static IEnumerable<string> All()
    {
        yield return MusicMenu;
        yield return MusicBattle;
        yield return Click;
        foreach (var w in Weapons) yield return Shot(w);
        yield return Impact;
        yield return LimbOff;
        yield return RobotDestroyed;
    }
}
