/*
 * Builds a robot's body with its weapon; the enemy is optional.
 */
using Bolterra;

namespace View;

public interface ICharacterWithWeaponProvider
{
    ICharacterView GetCharacter(PlayerInfo playerInfo, ICharacterView? enemyView);
}
