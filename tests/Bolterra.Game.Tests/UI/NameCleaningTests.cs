using Bolterra.Engine.UI;
using Bolterra.Game.Tests.Fight;
using Bolterra.UI.View;

namespace Bolterra.Game.Tests.UI;

/// <summary>A name is cleaned the same way wherever it is shown: what the name field would never keep is never drawn
/// in the fight either.</summary>
public class NameCleaningTests
{
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("A\u0007d\u0000a", "Ada")]                  // C0 controls
    [InlineData("Ada\u0085\u009B", "Ada")]                  // C1 controls
    [InlineData("Two\nLines\r\u2028", "TwoLines")]           // line and paragraph breaks
    [InlineData("\u202Eada\u2066\u200F", "ada")]             // direction controls that would turn a label around
    [InlineData("Ad{lone}a", "Ada")]                         // a broken surrogate half (made below: test data cannot carry one)
    [InlineData("😀 אבג عرب", "😀 אבג عرب")]                // other scripts and emoji are the player's: kept
    [InlineData("<b>Zed</b>", "<b>Zed</b>")]                 // markup is cleaned nothing of; it is escaped when shown
    public void Names_are_cleaned_to_one_printable_line(string typed, string shown) =>
        Assert.Equal(shown, RichText.CleanName(typed.Replace("{lone}", "\uD800", StringComparison.Ordinal)));

    [Fact]
    public void The_fight_shows_the_players_name_cleaned_like_the_name_field_does()
    {
        using var w = new FightWorld(seed: 3);
        w.Root.UserProfile.Info.Name = "A\u0007da\n<b>\u202E";
        w.StartDuel();
        var hud = w.Host.FindObjectOfType<UIGameView>()!;
        var label = hud.PanelAt(0)!._playerName!;
        Assert.Equal("Ada<b>", RichText.Strip(label.DisplayedText));
        Assert.DoesNotContain(label.Value, c => char.IsControl(c));
    }
}
