using Common;

namespace Bolterra;

/// <summary>The model a versus fight is entered with: the scene manager and the two sides' picks.</summary>
public sealed class VersusGameModel : StartGameModel
{
    public VersusGameModel(SceneManager sceneManager, VersusSetup setup) : base(sceneManager)
    {
        Setup = setup ?? throw new ArgumentNullException(nameof(setup));
    }

    public VersusSetup Setup { get; }
}
