using Common.UI.Model;
using Dispatcher;

namespace Common.UI;

/// <summary>Names cameras of the UI root. The game's root holds none it looks up by tag.</summary>
public enum CameraTag { }

/// <summary>The UI root: the main canvas the layers hang under, the busy spinner and the root's cameras.</summary>
public interface IUIRoot
{
    void AttachLayers(Bolterra.Engine.Scene.Transform layers);
    void EnableCamera(CameraTag tag);
    void DisableCamera(CameraTag tag);
    Bolterra.Engine.Rendering.Camera GetCameraByTag(CameraTag tag);
    void ShowSpinner(bool isShow, string text);
    /// <summary>Where the Escape key is routed; views with an Escape rule of their own register with it.</summary>
    EscapeKeyRouter Escape { get; }
}
