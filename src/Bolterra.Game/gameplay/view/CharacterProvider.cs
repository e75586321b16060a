/*
 * Builds a robot body in two steps: a new instance of the common root prefab, then the named model
 * hung under it by AttachModel. Both public methods share that second step, so a caller gets the
 * root only once its model is in place.
 */
using Common;

namespace View;

/// <summary>Builds a robot's body: the common root with its <see cref="CharacterView"/>, and the robot model under it.</summary>
public class CharacterProvider : ICharacterProvider
{
    public const string RootPath = "prefabs/characters/RootCharacter";
    public const string CharactersPath = "prefabs/characters/";

    readonly IResourcesManager _resourcesManager;

    public CharacterProvider(IResourcesManager resourcesManager) { _resourcesManager = resourcesManager; }

    public ICharacterView GetCharacter(string name)
    {
        var root = _resourcesManager.FromComponentInNewPrefabResource<CharacterView>(RootPath);
        AttachModel(root, name);
        return root;
    }

    public void GetCharacterAsync(string name, Action<ICharacterView> onLoaded)
    {
        // Only the root is loaded asynchronously; the model is loaded synchronously inside the
        // callback, before onLoaded runs.
        _resourcesManager.FromComponentInNewPrefabResourceAsync<CharacterView>(RootPath, root =>
        {
            AttachModel(root, name);
            onLoaded(root);
        });
    }

    void AttachModel(CharacterView root, string name)
    {
        var model = _resourcesManager.FromComponentInNewPrefabResource<CharacterAimingHandler>(CharactersPath + name);
        // False keeps the model's own local pose, now relative to the root.
        model.Transform.SetParent(root.Transform, false);
    }
}
