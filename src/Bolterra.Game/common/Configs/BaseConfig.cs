using Bolterra.Engine.Assets;

namespace Common.Configs;

/// <summary>Base of the game's configuration assets. A configuration is identified by the name it was saved under.</summary>
public abstract class BaseConfig : INamedAsset
{
    /// <summary>The asset's own name: the last segment of its resource path. Set by the loader.</summary>
    public string Name { get; set; } = "";

    public string Uid => Name;

    public virtual void Validate() { }

    /// <summary>The editor's validation hook; there is no editor, so nothing to check.</summary>
    protected virtual void OnValidate() { }
}
