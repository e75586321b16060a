/*
 * Describes one catalogue entry and builds its path from the root its destination selects.
 */
using Bolterra.Engine.Platform;

namespace Common.Configs;

[Serializable]
public class ResourceItem
{
    public string Name = "";
    public string Path = "";
    public string BandleName = "";
    public ResourceDest from = ResourceDest.streaming;
    public bool isCached;

    /// <summary>
    /// With resources the path stays bare: "a/b" is returned as "a/b", without a root.
    /// </summary>
    public string GetPathByDestination() => from switch
    {
        ResourceDest.external => Application.PersistentDataPath + "/" + Path,
        ResourceDest.streaming => Application.StreamingAssetsPath + "/" + Path,
        _ => Path,
    };
}
