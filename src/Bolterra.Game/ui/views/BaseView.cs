using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Common.View;

/// <summary>A window's view: a component at the root of a copy of a view template. Its optional close button raises
/// <see cref="Close"/>. Views with a set-up of their own override <see cref="Awake"/> and call this one first.</summary>
public abstract class BaseView : Behaviour, IBaseView
{
    public Button? _closeButton;

    /// <summary>Raised by the close button.</summary>
    public event Action? Close;

    public virtual bool IsRootView => true;
    public virtual bool IsDestroyable => true;

    protected override void Awake()
    {
        _closeButton?.OnClick.AddListener(RaiseClose);
    }

    void RaiseClose() => Close?.Invoke();

    public virtual void Hide() => SceneObject.SetActive(false);
    public virtual void Show() => SceneObject.SetActive(true);

    /// <summary>Destroys the view's object with all its children, or hides it when the view outlives its window.</summary>
    public void CloseView()
    {
        if (IsDestroyable) EngineObject.Destroy(SceneObject);
        else SceneObject.SetActive(false);
    }
}
