/*
 * Loads each of three arena scenes in a headless host and checks what a fight needs from it. The
 * scene's LocationRoot fills the lists of spawn and camera points, while the camera, its listener,
 * the light and the sky are looked up in the loaded scene. Arenas are registered with the host
 * before a scene is loaded by name, and each case has its own host.
 */
using Bolterra.Content;
using Bolterra.Engine.Audio;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;

namespace Bolterra.Game.Tests.Weapons;

public class ArenaTests
{
    public static TheoryData<string> Names => new() { "scene_001", "scene_002", "scene_003" };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_arena_has_its_root_points_camera_listener_sun_and_own_sky(string name)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false });
        Arenas.Register(host);
        var scene = host.Scenes.LoadScene(name);
        var root = scene.GetRootObjects().Select(o => o.GetComponent<LocationRoot>()).First(r => r != null)!;
        var spawns = new List<PointData>();
        var cams = new List<PointData>();
        root.FillSpawnPoints(spawns);
        root.FillCameraPoints(cams);
        Assert.Equal(2, spawns.Count);
        Assert.Equal(2, cams.Count);
        // Facing each other along Z.
        Assert.True(spawns[0].Position.Z < spawns[1].Position.Z);
        // Takes the size of the yaw difference, so 0 and 180 pass, and so do 90 and -90.
        Assert.Equal(180f, MathF.Abs(spawns[1].Rotation.Y - spawns[0].Rotation.Y), 3);
        var camera = Scenes.FindObjectOfType<CameraController>()!;
        Assert.Equal(CameraClearFlags.Skybox, camera.GetComponent<Camera>()!.ClearFlags);
        Assert.NotNull(camera.GetComponent<AudioListener>());
        var light = Scenes.FindObjectOfType<Light>()!;
        Assert.NotEqual(LightShadows.None, light.Shadows);
        var sky = RenderSettings.ForCamera(camera.GetComponent<Camera>()!);
        // A new RenderSettings holds the default top colour, so an arena that leaves it unchanged
        // fails here.
        Assert.NotEqual(new RenderSettings().SkyTopColor, sky.SkyTopColor);
    }
}
