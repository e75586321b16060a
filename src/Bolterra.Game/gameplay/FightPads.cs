using System.Numerics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Bolterra.Versus;
using Common;
using Common.UI;
using Common.UI.Model;

namespace GamePlay;

/// <summary>The fight's touch pads, put under the Controls layer so that every other control of the layer draws above
/// them.</summary>
static class FightPads
{
    /// <summary>A new set of pads; <paramref name="controls"/> is the layer they went under (none: they stay outside
    /// the UI). With <paramref name="second"/> the pads' keys and gamepad leave theirs to the second person at this
    /// screen.</summary>
    public static MobileControlRig Install(IResourcesManager resources, IGUILayerHolder? layers, SameScreenSecondFighter? second,
        out Transform? controls)
    {
        var rig = resources.FromComponentInNewPrefabResource<MobileControlRig>(GamePlayManager.ControlsPath);
        if (second != null && rig.SceneObject.GetComponent<KeyboardPadInput>() is { } keys) second.ShareWith(keys);
        controls = layers?.GetLayer(GUILayer.Controls);
        var rect = RectTransform.Of(rig.SceneObject);
        if (controls == null)
        {
            Log.Error("No UI layer for the controls: the pads stay outside the UI");
            return rig;
        }
        rect.Transform.SetParent(controls, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.Transform.SetAsFirstSibling();
        return rig;
    }
}
