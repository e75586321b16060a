/*
 * Tests the window shown after a fight and the game over window on a UIWorld, without starting a
 * whole game. The nested Results class registers both controllers with the window manager and
 * records the closings. Its Open method builds a result for two players, raises the opening
 * message and steps once. The wait before the Next button counts runs on the host's clock, so
 * tests move it on with RunFor between clicks.
 */
using Bolterra.Configs;
using Bolterra.Content;
using Bolterra.Engine.Timing;
using Bolterra.Game.Tests.Support;
using Bolterra.UI.Controllers;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI;
using Common.UI.Model;
using Messages;
using UI.Messages;

namespace Bolterra.Game.Tests.UI;

public class ResultWindowTests
{
    sealed class Results : IDisposable
    {
        public readonly UIWorld W = new();
        public readonly UIResultOfFightController Controller;
        public readonly List<UIClosedWindowMessage> Closed = new();

        public Results()
        {
            FightUITemplates.Install(W.Host);
            Controller = new UIResultOfFightController(W.Aggregator, false);
            W.Manager.AddWindow(LogicAtomWindow.ResultOfFight, Controller);
            W.Manager.AddWindow(LogicAtomWindow.GameOver, new UIGameOverController(W.Aggregator, false));
            W.Bus.Register<UIClosedWindowMessage>(Closed.Add);
        }

        /// <summary>
        /// Opens the window through the bus, as the game does, and returns the view of this
        /// opening. selfSecond puts the opponent first in the array.
        /// </summary>
        public UIResultOfFightView Open(GameMode mode, bool won, int stage, int stars, int coins, bool selfSecond = false)
        {
            var result = new ResultOfFight { Settings = new BattleSettings(Array.Empty<IPlayer>(), mode, "scene_001"), Stage = stage };
            // Coins come before stars here and after them for the opponent, so a view that read
            // rewards by position would mix them up for one of the two.
            var self = new PlayerResultOfFight(TypeOfPlayer.Self) { IsWin = won, Reward = new[] { new ConsumableModel("SoftMoney", coins), new ConsumableModel("Star", stars) } };
            // The opponent's reward is never what the player sees.
            var bot = new PlayerResultOfFight(TypeOfPlayer.Bot) { IsWin = !won, Reward = new[] { new ConsumableModel("Star", 99), new ConsumableModel("SoftMoney", 999) } };
            result.Players = selfSecond ? new[] { bot, self } : new[] { self, bot };
            W.Bus.RaiseEvent(new UIOpenWindowMessage(new ResultOfFightUIModel(new GameOverResult(result))));
            W.Host.Step();
            return Controller.View!;
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(GameMode.Duel, true, 0, "Victory!")]
    [InlineData(GameMode.Duel, false, 0, "WASTED!")]
    [InlineData(GameMode.Tournament, true, 16, "Victory!")]
    [InlineData(GameMode.Tournament, false, 8, "Your place is: 8")]
    public void The_title_names_the_outcome_for_the_mode(GameMode mode, bool won, int stage, string title)
    {
        using var r = new Results();
        // The lost rows place the player second, so the window has to find the player by type and
        // not by taking the first entry; the opponent's 99 stars or 999 coins would show the
        // mistake.
        var view = r.Open(mode, won, stage, stars: won ? 1 : 0, coins: 120, selfSecond: !won);
        Assert.Same(r.W.Layers.GetLayer(GUILayer.Windows), view.Transform.Parent);
        Assert.Equal(title, view._resultfight!.Value);
        Assert.Equal(won ? "1" : "0", view._rewardStar!.Value);
        Assert.Equal("120", view._rewardSoftMoney!.Value);
        Assert.Equal(stage.ToString(), view._stage!.Value);
        // The stage is shown in a tournament only; the win's look and the loss's look never show together.
        Assert.Equal(mode == GameMode.Tournament, view._stageRow!.ActiveInHierarchy);
        Assert.Equal(won, view._victoryLook!.ActiveInHierarchy);
        Assert.Equal(!won, view._defeatLook!.ActiveInHierarchy);
        Assert.False(view._adsButton!.SceneObject.ActiveInHierarchy);
        Assert.False(r.W.Driver.HasButton("AdsButton"));
    }

    [Fact]
    public void Next_counts_only_a_second_after_the_window_appeared_and_then_closes_it_with_undefined()
    {
        using var r = new Results();
        var view = r.Open(GameMode.Duel, true, 0, 1, 200);
        // Two clicks follow, at about 0 and 0.5 seconds, and both must be dropped. After another
        // second the window is still open at about 1.5, and just the click made then closes it.
        float opened = Time.Elapsed;
        r.W.Driver.Click("NextButton");
        r.W.Host.RunFor(0.5);
        r.W.Driver.Click("NextButton");
        // Guards the test itself: clicking may move the clock too, so this confirms that both
        // clicks really came within the first second.
        Assert.True(Time.Elapsed - opened < 1f);
        Assert.Empty(r.Closed);
        Assert.False(view.IsDestroyed);

        // An early click is dropped, not remembered: the window waits for a new one.
        r.W.Host.RunFor(1);
        Assert.Empty(r.Closed);
        r.W.Driver.Click("NextButton");
        var closed = Assert.Single(r.Closed);
        Assert.Same(r.Controller, closed.Window);
        Assert.Equal(WindowResult.Undefined, closed.Result);
        Assert.True(view.IsDestroyed);
        Assert.False(r.W.Manager.IsOpen(LogicAtomWindow.ResultOfFight));
    }

    [Fact]
    public void Every_opening_builds_a_new_view_that_waits_again()
    {
        using var r = new Results();
        var first = r.Open(GameMode.Tournament, true, 32, 1, 100);
        // 1.2 seconds is past the one-second wait, so this click closes the first window.
        r.W.Host.RunFor(1.2);
        r.W.Driver.Click("NextButton");
        var second = r.Open(GameMode.Tournament, false, 16, 0, 50);
        Assert.NotSame(first, second);
        Assert.False(second.CanContinue);
        Assert.Equal("Your place is: 16", second._resultfight!.Value);
        r.W.Driver.Click("NextButton");
        // The early click on the second window did not count, so the one recorded closing is that
        // of the first.
        Assert.Single(r.Closed);
    }

    [Fact]
    public void A_result_without_the_player_is_refused_and_leaves_no_window()
    {
        using var r = new Results();
        var result = new ResultOfFight { Players = new[] { new PlayerResultOfFight(TypeOfPlayer.Bot) } };
        // The controller's exception reaches whoever raised the message. The refusal must come
        // before anything is kept: neither an open entry in the manager nor a view in the scene.
        Assert.Throws<ArgumentException>(() => r.W.Bus.RaiseEvent(new UIOpenWindowMessage(new ResultOfFightUIModel(new GameOverResult(result)))));
        Assert.False(r.W.Manager.IsOpen(LogicAtomWindow.ResultOfFight));
        Assert.Null(r.W.Host.FindObjectOfType<UIResultOfFightView>());
    }

    [Fact]
    public void The_game_over_window_shows_nothing_and_ends_only_when_asked_to_close()
    {
        using var r = new Results();
        // Counted before the opening and compared after it, which shows that the game over window
        // is open for the manager while it adds nothing to the layer.
        int before = r.W.Layers.GetLayer(GUILayer.Windows)!.ChildCount;
        r.W.Bus.RaiseEvent(new UIOpenWindowMessage(new GameOverUIModel(new GameOverResult(new ResultOfFight()))));
        r.W.Host.RunFor(2);
        Assert.True(r.W.Manager.IsOpen(LogicAtomWindow.GameOver));
        Assert.Equal(before, r.W.Layers.GetLayer(GUILayer.Windows)!.ChildCount);
        // Two seconds have passed without the window ending by itself; this message is what closes
        // it, and its result is passed on unchanged.
        r.W.Bus.RaiseEvent(new UICloseWindowMessage(LogicAtomWindow.GameOver, WindowResult.Undefined));
        Assert.Equal(WindowResult.Undefined, Assert.Single(r.Closed).Result);
    }
}
