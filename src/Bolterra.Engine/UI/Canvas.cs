using System.Numerics;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;

namespace Bolterra.Engine.UI;

/// <summary>A screen overlay: the root of a UI tree. Its rectangle is the whole screen in reference units; those scale with
/// the window from <see cref="ReferenceResolution"/>, matching its width, its height or a blend
/// (<see cref="MatchWidthOrHeight"/> 0 = width, 1 = height). Canvases draw in ascending <see cref="SortOrder"/>, later ones
/// on top; a canvas inside another canvas's tree is drawn as part of it.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;

    internal int RegistrationIndex;

    /// <summary>True when no ancestor holds a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    Vector2 ScreenSize
    {
        get
        {
            var host = SceneObject.Host;
            return host == null ? ReferenceResolution : new Vector2(Math.Max(1, host.ScreenWidth), Math.Max(1, host.ScreenHeight));
        }
    }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor => ScaleFor(ScreenSize);

    public float ScaleFor(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / ReferenceResolution.X);
        float lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    internal UIFrame RootFrame()
    {
        var screen = ScreenSize;
        float s = ScaleFor(screen);
        return new UIFrame(new Rect(0, 0, screen.X / s, screen.Y / s), new Vector2(s, s), Vector2.Zero);
    }

    /// <summary>Screen pixels to the canvas's reference units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    protected internal override void OnEnable() => UISystem.Of(SceneObject.Host)?.Register(this);
    protected internal override void OnDisable() => UISystem.Of(SceneObject.Host)?.Unregister(this);

    /// <summary>Builds a screen-overlay canvas object (active scene, or a template while one is built).</summary>
    public static Canvas Create(string name = "Canvas", Transform? parent = null, int sortOrder = 0)
    {
        var rt = RectTransform.Create(name, parent);
        var c = rt.SceneObject.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }
}

/// <summary>Fades, disables or lets clicks through a whole subtree at once.</summary>
public sealed class CanvasGroup : Behaviour, Bolterra.Engine.Rendering.IFadeable
{
    public float Alpha { get; set; } = 1f;
    /// <summary>False makes every button, slider and field below ignore the player.</summary>
    public bool Interactable = true;
    /// <summary>False lets hit tests pass through every graphic below.</summary>
    public bool BlocksRaycasts = true;
    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Whether the groups over an object allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
