/*
 * Supplies an arena's standing places and camera poses to the code that sets up a fight. A
 * location root holds two point lists; a fill request goes through it to the matching list, which
 * copies its configured points into a list the caller owns. A point is known only by its index, so
 * the configured order carries the meaning. A missing list or configuration is logged and adds
 * nothing, so callers must check the count before indexing.
 */
using Bolterra.Engine.Assets;
using System.Numerics;
using Bolterra.Configs;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;

namespace Bolterra
{
    /// <summary>A place in an arena: a position and Euler angles in degrees.</summary>
    public interface IPointData
    {
        Vector3 Position { get; }
        Vector3 Rotation { get; }
    }

    [Serializable]
    public struct PointData : IPointData
    {
        [ConfigRange(-10000, 10000)] public Vector3 _point;
        /// <summary>
        /// The declared range spans ten full turns either way (3600 / 360), so an angle need not
        /// lie within 0 to 360.
        /// </summary>
        [ConfigRange(-3600, 3600)] public Vector3 _rotation;

        public PointData(Vector3 point, Vector3 rotation)
        {
            _point = point;
            _rotation = rotation;
        }

        public readonly Vector3 Position => _point;
        public readonly Vector3 Rotation => _rotation;

        public override readonly string ToString() => $"{_point} {_rotation}";
    }

    public interface IScenePoints
    {
        /// <summary>
        /// Appends without clearing: a list already holding 2 points that receives 2 more ends with
        /// 4, and indices 0 and 1 still name the old ones.
        /// </summary>
        void FillScenePoints(List<PointData> points);
    }

    /// <summary>An ordered list of arena points kept in a configuration asset.</summary>
    public class ScenePoints : Behaviour, IScenePoints
    {
        public ScenePointsConfig? _config;

        public void FillScenePoints(List<PointData> points)
        {
            ArgumentNullException.ThrowIfNull(points);
            if (_config == null)
            {
                Log.Error($"ScenePoints \"{SceneObject.Name}\" has no points configuration");
                return;
            }
            points.AddRange(_config.Points);
        }
    }

    public interface ILocationRoot : IDisposable
    {
        Transform Transform { get; }
        void FillSpawnPoints(List<PointData> points);
        void FillCameraPoints(List<PointData> points);
    }

    /// <summary>The root of an arena: where the fighters stand (0 the player, 1 the opponent) and where the camera
    /// starts (0) and settles (1).</summary>
    public class LocationRoot : Behaviour, ILocationRoot
    {
        public ScenePoints? _spawnPoints;
        public ScenePoints? _cameraPoint;

        public void FillSpawnPoints(List<PointData> points)
        {
            if (_spawnPoints == null) Log.Error("LocationRoot has no spawn points");
            else _spawnPoints.FillScenePoints(points);
        }

        public void FillCameraPoints(List<PointData> points)
        {
            if (_cameraPoint == null) Log.Error("LocationRoot has no camera points");
            else _cameraPoint.FillScenePoints(points);
        }

        /// <summary>
        /// Destroys the scene object carrying this component, not the component alone, so Transform
        /// must not be used afterwards.
        /// </summary>
        public void Dispose() => Destroy(SceneObject);
    }
}

namespace Bolterra.Configs
{
    /// <summary>An arena's points, in order.</summary>
    public class ScenePointsConfig : Common.Configs.BaseConfig
    {
        public Bolterra.PointData[] _points = Array.Empty<Bolterra.PointData>();

        /// <summary>
        /// Exposes the array itself, but its elements are structs: FillScenePoints copies their
        /// values, so edits to a caller's list never reach the configuration.
        /// </summary>
        public IReadOnlyList<Bolterra.PointData> Points => _points;
    }
}
