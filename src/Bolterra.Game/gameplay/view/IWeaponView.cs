using Bolterra.Engine.Scene;

namespace View;

/// <summary>A weapon's body: where its bullets start, which way they fly, and its muzzle flash.</summary>
public interface IWeaponView : IDisposable
{
    System.Numerics.Vector3 MuzzlePoint { get; }
    System.Numerics.Vector3 Direction { get; }
    Transform Transform { get; }
    void Shoot();
}
