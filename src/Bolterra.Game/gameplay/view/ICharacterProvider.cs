
/*
 * Hands out robot bodies by name, directly or through a callback.
 */
namespace View;

public interface ICharacterProvider
{
    ICharacterView GetCharacter(string name);
    void GetCharacterAsync(string name, Action<ICharacterView> onLoaded);
}
