using Bolterra;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using View;

namespace GamePlay;

/// <summary>What the fight takes from the arena scene it loaded: its root, its damage volumes and its camera.</summary>
static class FightArena
{
    public static LocationRoot? LocationOf(Scene arena)
    {
        foreach (var root in arena.GetRootObjects())
        {
            var location = root.GetComponent<LocationRoot>();
            if (location != null) return location;
        }
        return null;
    }

    /// <summary>Every T in the arena's scene, inactive ones included.</summary>
    public static List<T> All<T>(Scene arena) where T : class
    {
        var found = new List<T>();
        var buffer = new List<T>();
        foreach (var root in arena.GetRootObjects())
        {
            root.GetComponentsInChildren(buffer, includeInactive: true);
            found.AddRange(buffer);
        }
        return found;
    }

    /// <summary>The arena's camera, set on the fighters and flying from its start to where it settles.</summary>
    public static ICameraController? FlyCameraIn(Scene arena, ILocationRoot location, ICharacterView[] fighters, string arenaName)
    {
        var points = new List<PointData>();
        location.FillCameraPoints(points);
        var cameras = All<CameraController>(arena);
        ICameraController? camera = cameras.Count > 0 ? cameras[0] : null;
        if (camera == null)
        {
            Log.Error($"The arena \"{arenaName}\" has no CameraController");
            return null;
        }
        camera.Setup(fighters, points);
        Tween.Move(camera.Transform, points[1].Position, GamePlayManager.CameraFlightSeconds);
        Tween.Rotate(camera.Transform, points[1].Rotation, GamePlayManager.CameraFlightSeconds);
        return camera;
    }
}
