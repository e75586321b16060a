using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Bolterra.UI.View;

/// <summary>The pause panel: continue and its close button resume, menu leaves the fight.</summary>
public sealed class UIPauseMenu : Behaviour
{
    public event Action? OnContinue;
    public event Action? OnMenu;

    public Button? _continueBtn;
    public Button? _closeButton;
    public Button? _menuBtn;

    protected override void Awake()
    {
        _continueBtn?.OnClick.AddListener(PressContinue);
        _closeButton?.OnClick.AddListener(PressContinue);
        _menuBtn?.OnClick.AddListener(() => OnMenu?.Invoke());
    }

    public void PressContinue() => OnContinue?.Invoke();

    /// <summary>Escape while paused: the continue button's own click (with its sound), or continue when it has none.</summary>
    public void EscapeContinue()
    {
        if (_continueBtn != null && _continueBtn.IsInteractable()) _continueBtn.OnClick.Invoke();
        else PressContinue();
    }
}
