/*
 * Gives a weapon's muzzle position and direction and plays or stops its shot effect; without a
 * muzzle transform, its own transform serves.
 */
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace View;

public class WeaponView : Component, IWeaponView
{
    public Transform? _muzzleTransform;
    public ParticleSystem? _fxShot;

    public System.Numerics.Vector3 MuzzlePoint => (_muzzleTransform ?? Transform).Position;
    public System.Numerics.Vector3 Direction => (_muzzleTransform ?? Transform).Forward;

    public void Shoot() => _fxShot?.Play();

    public void Dispose() => _fxShot?.Stop();
}
