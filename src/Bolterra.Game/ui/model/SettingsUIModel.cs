using Common.UI.Model;

namespace Bolterra.UI.Model;

/// <summary>What the settings window opens with: always modal, with the two switches as they stand.</summary>
public sealed class SettingsUIModel : BaseWindowModel
{
    public SettingsUIModel() : base(LogicAtomWindow.GameSettings, 0, true) { }

    public bool IsSoundOn { get; private set; }
    public bool IsMusicOn { get; private set; }

    public void SetupModel(IGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        IsSoundOn = gameSettings.IsSoundOn;
        IsMusicOn = gameSettings.IsMusicOn;
    }
}
