
namespace Bolterra.Engine.Rendering;

/// <summary>Anything whose transparency can be faded (UI graphics, canvas groups, sprites, materials).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}
