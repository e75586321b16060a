
/*
 * Gives the view of the weapon with the given name.
 */
namespace View;

public interface IWeaponProvider
{
    IWeaponView GetWeapon(string name);
}
