namespace Common.View;

/// <summary>A window's visual side as its controller sees it.</summary>
public interface IBaseView
{
    void CloseView();
    void Hide();
    void Show();
    bool IsRootView { get; }
    bool IsDestroyable { get; }
}

/// <summary>Something on screen with a transform.</summary>
public interface IView
{
    Bolterra.Engine.Scene.Transform Transform { get; }
}

/// <summary>A bare view marker component.</summary>
public sealed class View : Bolterra.Engine.Scene.Component, IView
{
}
