using System.Numerics;
using Bolterra.Engine.Assets;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Common.UI.Model;
using Common.View;

namespace Common.UI;

/// <summary>A window's controller: a plain object created once at start-up, which creates its view (a copy of a template
/// under "prefabs/") each time it opens and destroys it when it closes.</summary>
public abstract class Window : IWindow, IElementHandle<Transform, Vector3>
{
    public const string PrefabsFolder = "prefabs/";

    protected readonly IUIAggregator _Aggregator;
    protected readonly List<IBaseView> _children = new();
    protected IBaseView? _baseView;
    EventHandler<EventArgsGeneric<WindowResult>>? _closedWindow;
    LogicAtomWindow _typeWindow;
    readonly bool _isModal;
    public event EventHandler<EventArgsGeneric<IWindow<LogicAtomWindow, WindowResult>>>? ClosingWindow;

    protected Window(IUIAggregator aggregator, bool isModal)
    {
        _Aggregator = aggregator;
        _isModal = isModal;
    }

    /// <summary>Raised last when the window has closed, with the result.</summary>
    public event EventHandler<EventArgsGeneric<WindowResult>>? ClosedWindow
    {
        add => SubscribeClosed(value);
        remove => UnsubscribeClosed(value);
    }

    /// <summary>Set by the window manager at registration.</summary>
    public LogicAtomWindow TypeWindow { get => _typeWindow; set => _typeWindow = value; }

    /// <summary>The controller's own flag; the model's flag is what makes an opening modal.</summary>
    public bool IsModal => _isModal;

    /// <summary>The root view while the window is open.</summary>
    public IBaseView? BaseView => _baseView;

    public virtual Vector3 GetPointElement(int id, Space space) => Vector3.Zero;
    public virtual void HideElement(int id) { }
    public virtual void ShowElement(int id) { }
    public virtual void RegisterManagedUIElement(Transform element, int id) { }

    protected virtual void SubscribeClosed(EventHandler<EventArgsGeneric<WindowResult>>? handler) => _closedWindow += handler;
    protected virtual void UnsubscribeClosed(EventHandler<EventArgsGeneric<WindowResult>>? handler) => _closedWindow -= handler;

    public abstract bool HandleAsTop();
    public virtual void Hide() { }
    public virtual void Show() { }
    public virtual bool EscapeClick() => false;
    protected abstract void OnInitialize(BaseWindowModel? model);
    protected virtual void OnClose() { }

    public void Initialize(IWindowModel<LogicAtomWindow> model)
    {
        try { OnInitialize(model as BaseWindowModel); }
        catch
        {
            // Half a window is worse than none: the view made before the failure goes with it.
            if (_baseView != null)
            {
                _baseView.CloseView();
                _baseView = null;
            }
            throw;
        }
    }

    /// <summary>The close sequence: the controller lets go of the bus, the view is destroyed, then ClosedWindow reports the result.</summary>
    public void Close(WindowResult result)
    {
        OnClose();
        ClosingWindow?.Invoke(this, new EventArgsGeneric<IWindow<LogicAtomWindow, WindowResult>>(this));
        if (_baseView != null)
        {
            var view = _baseView;
            view.CloseView();
            if (view.IsDestroyable) _baseView = null;
        }
        _closedWindow?.Invoke(this, new EventArgsGeneric<WindowResult>(result));
    }

    /// <summary>Creates the view from the template "prefabs/{name}" on a layer, once per opening.
    /// <paramref name="id"/>, <paramref name="fading"/> and <paramref name="bindActions"/> have no effect.</summary>
    protected T CreateView<T>(string name, GUILayer guiLayer, int id = 0, bool fading = true, bool bindActions = true) where T : class, IBaseView
    {
        if (_baseView != null)
            return _baseView as T ?? throw new InvalidOperationException($"The open view of {GetType().Name} is a {_baseView.GetType().Name}, not a {typeof(T).Name}.");
        string path = PrefabsFolder + name;
        var template = _Aggregator.ResourcesManager.LoadResource<SceneObject>(path);
        if (template == null)
        {
            Log.Error("Error : invalid path " + path);
            throw new AssetFormatException(path, 0, "view template not found");
        }
        template.Name = name;
        var parent = guiLayer == GUILayer.Undefined ? null : _Aggregator.GuiLayerHolder.GetLayer(guiLayer);
        var copy = EngineObject.Instantiate(template, parent, worldPositionStays: false);
        return PostCreate<T>(copy, path);
    }

    /// <summary>Creates a view from a template (or a live object) under a parent, keeping its local placement.</summary>
    protected T CreateView<T>(SceneObject template, Transform parent, int id = 0, bool fading = true, bool bindActions = true) where T : class, IBaseView
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = EngineObject.Instantiate(template, parent, worldPositionStays: false);
        return PostCreate<T>(copy, template.Name);
    }

    T PostCreate<T>(SceneObject copy, string what) where T : class, IBaseView
    {
        var view = copy.GetComponent<T>();
        if (view == null)
        {
            EngineObject.Destroy(copy);
            throw new AssetFormatException(what, 0, $"the view template has no {typeof(T).Name}");
        }
        view.Show();
        if (view.IsRootView) _baseView = view;
        else _children.Add(view);
        return view;
    }

    protected void SetView(IBaseView? view) => _baseView = view;
}
