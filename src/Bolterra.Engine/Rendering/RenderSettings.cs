using System.Runtime.CompilerServices;
using Bolterra.Engine.Hosting;

namespace Bolterra.Engine.Rendering;

public enum FogMode { None, Linear, Exponential }

/// <summary>A scene's light and air: ambient sky and ground colours, fog and the sky's gradient. A camera draws with
/// the settings of its own scene, or of the active scene when its own has none.</summary>
public sealed class RenderSettings
{
    static readonly ConditionalWeakTable<Scene.Scene, RenderSettings> ByScene = new();

    /// <summary>Hemisphere ambient: the colour light has coming from above…</summary>
    public Color AmbientSkyColor = new(0.36f, 0.40f, 0.48f);
    /// <summary>…and from below.</summary>
    public Color AmbientGroundColor = new(0.18f, 0.16f, 0.14f);
    public float AmbientIntensity = 1f;

    public FogMode Fog = FogMode.None;
    public Color FogColor = new(0.55f, 0.6f, 0.68f);
    public float FogStart = 20f;
    public float FogEnd = 120f;
    public float FogDensity = 0.01f;

    /// <summary>The sky from straight up to the horizon and below it, drawn behind everything by cameras that clear to the sky.</summary>
    public Color SkyTopColor = new(0.20f, 0.36f, 0.62f);
    public Color SkyHorizonColor = new(0.66f, 0.74f, 0.82f);
    public Color SkyGroundColor = new(0.24f, 0.23f, 0.22f);

    /// <summary>Rim light: a thin bright edge on surfaces seen at grazing angles; 0 turns it off.</summary>
    public float RimIntensity = 0.35f;
    public Color RimColor = new(0.8f, 0.88f, 1f);

    /// <summary>The world-space size the shadow map covers around the view; larger covers more, less sharply.</summary>
    public float ShadowDistance = 40f;

    /// <summary>The settings of <paramref name="scene"/>, created with defaults on first use.</summary>
    public static RenderSettings Of(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return ByScene.GetValue(scene, static _ => new RenderSettings());
    }

    public static bool TryGet(Scene.Scene? scene, out RenderSettings settings)
    {
        settings = null!;
        return scene != null && ByScene.TryGetValue(scene, out settings!);
    }

    /// <summary>The settings of the current host's active scene (defaults without one).</summary>
    public static RenderSettings Active
    {
        get
        {
            var scene = EngineHost.Current?.Scenes.ActiveScene;
            return scene != null ? Of(scene) : Defaults;
        }
    }

    /// <summary>What a camera draws with: its scene's settings, else the active scene's, else the defaults.</summary>
    public static RenderSettings ForCamera(Camera camera)
    {
        if (TryGet(camera.SceneObject.Scene, out var own)) return own;
        var host = camera.SceneObject.Host;
        if (TryGet(host?.Scenes.ActiveScene, out var active)) return active;
        return Defaults;
    }

    static readonly RenderSettings Defaults = new();
}
