/*
 * Loads the game's templates whose paths start with "prefabs/" in a headless host and checks that
 * each button in them, inactive ones included, carries a ButtonClickSound. Nothing is clicked and
 * no sound is listened for.
 */
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;

namespace Bolterra.Game.Tests.Audio;

public class TemplateButtonSoundTests
{
    [Fact]
    public void Every_button_of_the_games_templates_plays_the_click()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            LogToConsole = false, Seed = 1, AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        GameSetup.Install(host);
        int buttons = 0;
        foreach (var path in host.Assets.TemplatePaths.Where(p => p.StartsWith("prefabs/", StringComparison.Ordinal)).ToArray())
        {
            var template = host.Assets.Load<SceneObject>(path);
            if (template == null) continue;
            foreach (var button in template.GetComponentsInChildren<Button>(includeInactive: true))
            {
                buttons++;
                Assert.True(button.GetComponent<ButtonClickSound>() != null, $"{path}: button \"{button.SceneObject.Name}\" is silent");
            }
        }
        // Without this floor the test would pass on a folder with no prefabs, as the loop would
        // then assert nothing.
        Assert.True(buttons >= 3, "the game's windows have buttons");
    }
}
