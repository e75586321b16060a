using Bolterra.Engine.Input;
using Bolterra.Game.Tests.Fight;
using Bolterra.UI.View;

namespace Bolterra.Game.Tests.UI;

/// <summary>The fight window in a whole duel: its buttons and Escape drive the real fight manager and fight state.</summary>
public class FightHudInDuelTests
{
    static void PressEscape(FightWorld w)
    {
        w.Host.Input.InjectKeyDown(KeyCode.Escape);
        w.Host.Step();
        w.Host.Input.InjectKeyUp(KeyCode.Escape);
        w.Host.Step();
    }

    [Fact]
    public void The_pause_button_and_Escape_hold_the_fight_and_the_menu_choice_leaves_it()
    {
        using var w = new FightWorld(seed: 3);
        var m = w.StartDuel();
        var settings = w.Duel!.BattleSettings!;
        var hud = w.Host.FindObjectOfType<UIGameView>()!;
        var rig = w.Rig;
        Assert.Equal(settings.Players[1].PlayerInfo.Name, Bolterra.Engine.UI.RichText.Strip(hud.PanelAt(1)!._playerName!.DisplayedText));

        // Over the pads, the button takes the click: the fight stops and the pads are put away.
        w.Driver.Click("PauseButton");
        Assert.Equal(0f, w.Host.Time.TimeScale);
        Assert.False(rig.SceneObject.ActiveSelf);
        w.Driver.Click("ContinueButton");
        Assert.Equal(1f, w.Host.Time.TimeScale);
        Assert.True(rig.SceneObject.ActiveSelf);

        PressEscape(w);
        Assert.Equal(0f, w.Host.Time.TimeScale);
        Assert.True(hud.IsPausePanelShown);
        PressEscape(w);
        Assert.Equal(1f, w.Host.Time.TimeScale);

        // Hurting the opponent on the bus moves its bar.
        var bot = settings.Players[1];
        bot.SetDamage(bot.Health.MaxValue * 0.5f, Bolterra.Engine.Ragdoll.BodyPartId.Chest);
        Assert.True(hud.PanelAt(1)!.Value < 1f);

        w.Driver.Click("PauseButton");
        w.Driver.Click("MenuButton");
        Assert.True(w.Host.RunUntil(() => w.InMainMenu, 5));
        Assert.True(hud.IsDestroyed);
        Assert.Equal(1f, w.Host.Time.TimeScale);
        Assert.False(m.IsRunning);
    }
}
