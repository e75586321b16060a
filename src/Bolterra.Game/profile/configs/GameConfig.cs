using Bolterra.Engine.Assets;

namespace Bolterra.Configs;

/// <summary>Fight rules: how many arena scenes there are ("scene_001" …).</summary>
public class GameConfig : IValidatedAsset
{
    public const string AssetPath = "configs/GameConfig";

    protected int _countScenes;

    public int CountScenes => _countScenes;

    /// <summary>A fight draws its arena from 1 to the count: each of them must be a scene the game has, or the
    /// fight would load nothing and show its HUD over an empty world.</summary>
    public string? Validate(AssetRegistry? registry)
    {
        int available = 0;
        if (registry != null)
            while (registry.SceneExists(BattleSettings.LocationNameOf(available + 1))) available++;
        // A host with no arena scenes (a tool, a test) can only check the lower bound.
        if (_countScenes >= 1 && (available == 0 || _countScenes <= available)) return null;
        return available == 0
            ? $"field \"_countScenes\" is {_countScenes}; it may be from 1 up"
            : $"field \"_countScenes\" is {_countScenes}; it may be from 1 to {available} (the arena scenes the game has)";
    }
}
