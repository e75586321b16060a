/*
 * Opens the tournament lobby over the bus with a stage and a bot opponent, then checks the texts
 * of its view and the two-second wait before the next button counts. Lobby ties together the UI
 * world, the registered controller and a list of closed messages, and its Open hands back the view
 * the controller holds after one frame.
 */
using Bolterra.Content;
using Bolterra.Game.Tests.Support;
using Bolterra.UI.Controllers;
using Bolterra.UI.Model;
using Bolterra.UI.View;
using Common.UI.Model;
using Dispatcher;
using UI.Messages;

namespace Bolterra.Game.Tests.UI;

public class TournamentLobbyTests
{
    sealed class Lobby : IDisposable
    {
        public readonly UIWorld W = new();
        public readonly UITournamentController Controller;
        public readonly List<UIClosedWindowMessage> Closed = new();

        public Lobby()
        {
            // The lobby's templates are installed separately here, and must be in place before the
            // first Open creates a view.
            TournamentUITemplates.Install(W.Host);
            Controller = new UITournamentController(W.Aggregator, false);
            W.Manager.AddWindow(LogicAtomWindow.TournamentLobby, Controller);
            W.Bus.Register<UIClosedWindowMessage>(Closed.Add);
        }

        public UITournamentView Open(int stage, string opponentName)
        {
            // The bot gets a dispatcher of its own, so nothing it raises can mix with the window
            // messages collected in Closed.
            var opponent = new BotPlayer(new PlayerInfo("2", opponentName, 1, TypeOfPlayer.Bot, "WeaponBlaster", "RobotScout"), new SystemDispatcher());
            W.Bus.RaiseEvent(new UIOpenWindowMessage(new TournamentUIModel(stage, opponent, 0, false)));
            W.Host.Step();
            return Controller.View!;
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// From 8 players upwards the text is the count itself; 4 and 2 have names of their own.
    /// </summary>
    [Theory]
    [InlineData(32, "32 players left")]
    [InlineData(16, "16 players left")]
    [InlineData(8, "8 players left")]
    [InlineData(4, "Semi-final")]
    [InlineData(2, "Final")]
    public void The_stage_is_named_and_the_opponent_shown_as_typed(int stage, string text)
    {
        using var l = new Lobby();
        var view = l.Open(stage, "<b>Rusty</b>");
        Assert.Same(l.W.Layers.GetLayer(GUILayer.Windows), view.Transform.Parent);
        Assert.Equal(text, view._stage!.Value);
        // Escaped, so the markup shows as the letters typed.
        Assert.Equal(Bolterra.Engine.UI.RichText.Escape("<b>Rusty</b>"), view._opponent!.Value);
    }

    [Fact]
    public void Next_counts_only_after_two_seconds_when_the_hint_shows_and_closes_the_lobby_with_undefined()
    {
        using var l = new Lobby();
        var view = l.Open(16, "Bolt");
        Assert.False(view.IsHintShown);
        l.W.Driver.Click("NextButton");
        l.W.Host.RunFor(1.5);
        l.W.Driver.Click("NextButton");
        Assert.Empty(l.Closed);
        Assert.False(view.IsHintShown);
        // 1.5 and 0.6 make 2.1 seconds, just past the wait. It also shows that the early clicks do
        // not restart it: counted from the second click, only 0.6 seconds would have passed.
        l.W.Host.RunFor(0.6);
        Assert.True(view.IsHintShown);
        l.W.Driver.Click("NextButton");
        var closed = Assert.Single(l.Closed);
        Assert.Equal(LogicAtomWindow.TournamentLobby, closed.Window.TypeWindow);
        // Going on carries no answer, so a listener recognises it by the window type and not by
        // the result.
        Assert.Equal(WindowResult.Undefined, closed.Result);
        Assert.True(view.IsDestroyed);

        // Opened again, it starts over with a fresh view that waits again.
        var again = l.Open(8, "Bolt");
        Assert.NotSame(view, again);
        Assert.False(again.CanContinue);
    }
}
