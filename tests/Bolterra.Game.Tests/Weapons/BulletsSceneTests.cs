/*
 * Plays the bullets dev scene without a window and checks the fight as a whole: every weapon gets
 * its turn, hits land, the bodies survive and finished bullets are inactive. The scene is
 * installed and registered before it is loaded, then its director is polled after each step for
 * the weapon in use. The seed is fixed so that random choices drawn from the host repeat between
 * runs.
 */
using Bolterra.Content.Dev;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using GamePlay;

namespace Bolterra.Game.Tests.Weapons;

public class BulletsSceneTests
{
    [Fact]
    public void The_bullets_scene_trades_hits_with_every_weapon_and_gives_its_bullets_back()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 3 });
        var scene = new BulletsDevScene();
        host.Scenes.Register(scene.Name, scene.Install(host));
        host.Scenes.LoadScene(scene.Name);
        var director = Scenes.FindObjectOfType<BulletsShowDirector>()!;
        var seen = new HashSet<string>();
        // This makes 2640 steps, or 44 s at 60 steps per second, and all six weapons must appear
        // within them.
        for (int i = 0; i < 6 * 60 * 7 + 120; i++)
        {
            host.Step();
            if (director.CurrentWeapon is { } w) seen.Add(w.Uid);
        }
        Assert.Equal(6, seen.Count);
        Assert.True(director.HitCount > 20, $"{director.HitCount} hits");
        Assert.All(director.Bodies, b => Assert.True(b != null && !b.IsDestroyed));
        // Every bullet in flight is one of the fight's; none is left over from a finished flight.
        Assert.All(Scenes.FindObjectsOfType<Bullet>(), b => Assert.True(b.IsFire || !b.SceneObject.ActiveSelf));
    }
}
