using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Image = Bolterra.Engine.UI.Image;

namespace Bolterra.Content;

/// <summary>The fight's touch controls: "prefabs/DualTouchCarControls", an aiming pad over the left half of the screen and a
/// shooting pad over the right half, each with a knob that follows the finger; the keyboard plays fingers on them.</summary>
public static class TouchControlsTemplates
{
    public const string DualTouchCarControlsPath = "prefabs/DualTouchCarControls";
    /// <summary>Knob size in reference units: about a fingertip on a phone, an easy target for a mouse.</summary>
    public const float KnobSize = 150f;
    const float BaseSize = 260f;

    public static void Install(EngineHost host) => host.Assets.RegisterTemplate(DualTouchCarControlsPath, Build);

    static SceneObject Build()
    {
        var root = RectTransform.Create("DualTouchCarControls").Stretch();
        var rig = root.SceneObject.AddComponent<MobileControlRig>();
        rig._aimingPad = Pad(root.Transform, "AimingPad", left: true);
        rig._shootingPad = Pad(root.Transform, "ShootingPad", left: false);
        root.SceneObject.AddComponent<KeyboardPadInput>()._rig = rig;
        ControlHints.Build(root.Transform);
        return root.SceneObject;
    }

    static TouchPad Pad(Transform parent, string name, bool left)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = new Vector2(left ? 0 : 0.5f, 0);
        rt.AnchorMax = new Vector2(left ? 0.5f : 1, 1);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        // Invisible, but it takes the pointers that reach it.
        var area = rt.SceneObject.AddComponent<Image>();
        area.Color = Color.Clear;
        area.RaycastTarget = true;
        var pad = rt.SceneObject.AddComponent<TouchPad>();

        var anchor = new Vector2(left ? 0.3f : 0.7f, 0.28f);
        // A dark band under the light ring, so the pad reads on a bright floor (snow, ice) as on a dark one.
        var shadow = RectTransform.Create("BaseShadow", rt.Transform).Place(anchor, Vector2.Zero, new Vector2(BaseSize, BaseSize), new Vector2(0.5f, 0.5f));
        var shadowImage = shadow.SceneObject.AddComponent<Image>();
        shadowImage.Sprite = UISprite.Ring(128, 11, Color.White, "pad-ring-shadow");
        shadowImage.Color = new Color(0.02f, 0.03f, 0.06f, 0.45f);
        shadowImage.RaycastTarget = false;
        var ring = RectTransform.Create("Base", rt.Transform).Place(anchor, Vector2.Zero, new Vector2(BaseSize, BaseSize), new Vector2(0.5f, 0.5f));
        var ringImage = ring.SceneObject.AddComponent<Image>();
        ringImage.Sprite = UISprite.Ring(128, 6, Color.White, "pad-ring");
        ringImage.Color = new Color(1, 1, 1, 0.5f);
        ringImage.RaycastTarget = false;

        var knob = RectTransform.Create("Knob", rt.Transform).Place(anchor, Vector2.Zero, new Vector2(KnobSize, KnobSize), new Vector2(0.5f, 0.5f));
        var knobImage = knob.SceneObject.AddComponent<Image>();
        knobImage.Sprite = UISprite.Circle(128, Color.White, "pad-knob");
        knobImage.Color = left ? new Color(0.25f, 0.65f, 0.96f, 0.55f) : new Color(0.95f, 0.64f, 0.23f, 0.55f);
        knobImage.RaycastTarget = false;
        pad._rig = knob;
        pad._knobImage = knobImage;
        pad._ringImage = ringImage;
        return pad;
    }
}
