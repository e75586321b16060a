using Bolterra.Engine.Ragdoll;
using Common.Configs;

namespace Bolterra.Configs;

/// <summary>Fight rules: how many arena scenes there are ("scene_001" …).</summary>
public class GameConfig
{
    public const string AssetPath = "configs/GameConfig";

    protected int _countScenes;

    public int CountScenes => _countScenes;
}
