/*
 * Runs the "hud" dev scene in a headless host and reads its views at set moments: first the fight
 * window, then its pause panel, then the results that follow. The scene drives itself, and the log
 * capture is opened before the load so that errors of the whole run are caught.
 */
using Bolterra.Content.Dev;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.UI.View;

namespace Bolterra.Game.Tests.DevScenes;

public class HudSceneTests
{
    [Fact]
    public void The_hud_scene_walks_the_fight_window_the_pause_and_every_result_without_an_error()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 1, AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets") });
        using var log = Log.Capture();
        var scene = Bolterra.Content.Dev.DevScenes.Find("hud")!;
        host.Scenes.Register("hud", scene.Install(host));
        host.Scenes.LoadScene("hud");

        host.RunFor(3.2);
        var game = host.FindObjectOfType<UIGameView>()!;
        Assert.Equal("FIGHT!", game._timerText!.Value);
        Assert.True(game.PanelAt(1)!.Value < 0.5f);
        host.RunFor(3);
        Assert.True(game.IsPausePanelShown);

        var titles = new List<string>();
        // Looks once a second and keeps a title only when it differs from the last one kept, so a
        // result still open at the next look counts once.
        for (int i = 0; i < 9; i++)
        {
            host.RunFor(1);
            var result = host.FindObjectOfType<UIResultOfFightView>();
            if (result != null && (titles.Count == 0 || titles[^1] != result._resultfight!.Value)) titles.Add(result._resultfight!.Value);
        }
        Assert.True(game.IsDestroyed);
        Assert.Equal(new[] { "Victory!", "Your place is: 8", "WASTED!" }, titles);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
