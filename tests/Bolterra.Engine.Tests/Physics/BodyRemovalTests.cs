/*
 * Switches a falling ball off and on and then destroys it, checking that its velocity survives and
 * that the captured log holds no error.
 */
using System.Numerics;
using Bolterra.Engine.Physics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Scene;
using Bolterra.Engine.Tests.Core;

namespace Bolterra.Engine.Tests.Physics;

public class BodyRemovalTests
{
    [Fact]
    public void A_moving_body_switched_off_keeps_its_speed_and_destroying_it_logs_nothing()
    {
        using var w = new TestWorld();
        using var log = Log.Capture();
        var ball = Build.Ball("ball", new Vector3(0, 5, 0));
        w.Host.RunFor(0.3);
        ball.SceneObject.SetActive(false);
        // Read while the object is inactive; 0.3 s of fall gives roughly -2.9 m/s.
        Assert.True(ball.Velocity.Y < -1f);
        ball.SceneObject.SetActive(true);
        w.Host.Step();
        EngineObject.Destroy(ball.SceneObject);
        w.Host.RunFor(0.1);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
