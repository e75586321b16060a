
namespace Common.Configs;

/// <summary>Per-layer culling distances; nothing reads them.</summary>
public class CameraCullingConfig : BaseConfig
{
    public float[] _distances = new float[32];

    public float[] LayerDistance => _distances;
}
