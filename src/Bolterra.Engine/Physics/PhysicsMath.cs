/*
 * Converts vectors, quaternions and boxes between the two libraries component by component, and
 * derives an angular velocity from two orientations, all without shared state.
 */
using System.Numerics;
using Bolterra.Engine.Scene;
using Jitter2.LinearMath;

namespace Bolterra.Engine.Physics;

/// <summary>Conversions between the engine's numerics types and the physics library's.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Bounds ToBounds(in JBoundingBox box) => Bounds.FromMinMax(ToV(box.Min), ToV(box.Max));

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Inverse(from);
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way,
        // so 270 degrees becomes 90 the other way.
        if (delta.W < 0) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        // Almost no turn leaves no usable axis and would divide by zero below.
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        // Dividing by sinHalf makes the axis unit length. A 90 degree turn in 0.5 seconds gives
        // 1.571 / 0.5, about 3.14 radians per second.
        return new Vector3(delta.X, delta.Y, delta.Z) * (angle / sinHalf / dt);
    }
}
