using Bolterra.Engine.Scene;
using Common;
using Common.Models;

namespace Bolterra;

/// <summary>The model a fight state is entered with: the shared scene manager.</summary>
public class StartGameModel : IBaseModel
{
    public StartGameModel(SceneManager sceneManager) { SceneManager = sceneManager; }

    public SceneManager SceneManager { get; }
}

/// <summary>Placed in the "MainMenu" scene: the showcase model of the selected robot is parented here.</summary>
public class MainMenuRoot : Behaviour
{
    public Transform? _parentForModel;

    /// <summary>Re-parents the object under the showcase point, keeping its local placement relative to it.</summary>
    public void SetupModel(SceneObject model)
    {
        if (model == null) return;
        model.Transform.SetParent(_parentForModel ?? Transform, false);
    }
}
