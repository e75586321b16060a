
namespace Bolterra;

/// <summary>Marker of a fight's description.</summary>
public interface IBattleSettings { }
