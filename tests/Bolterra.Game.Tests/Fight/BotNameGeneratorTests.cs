using Bolterra.Engine.Hosting;

namespace Bolterra.Game.Tests.Fight;

[Collection("Statics")]
public class BotNameGeneratorTests
{
    [Fact]
    public void Every_name_once_per_round_then_a_new_round()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 3 });
        var saved = BotNameGenerator.Names;
        try
        {
            BotNameGenerator.Names = new List<string> { "A", "B", "C", "D" };
            BotNameGenerator.Initialize();
            var round = Enumerable.Range(0, 4).Select(_ => BotNameGenerator.RandomName()).ToList();
            Assert.Equal(new[] { "A", "B", "C", "D" }, round.OrderBy(n => n));
            Assert.Contains(BotNameGenerator.RandomName(), BotNameGenerator.Names);
            BotNameGenerator.Names = new List<string>();
            BotNameGenerator.Initialize();
            Assert.Equal(BotNameGenerator.FallbackName, BotNameGenerator.RandomName());
        }
        finally
        {
            BotNameGenerator.Names = saved;
            BotNameGenerator.Initialize();
        }
    }

    [Fact]
    public void The_names_file_gives_trimmed_non_empty_lines_in_order()
    {
        Assert.Equal(new[] { "Ivan", "Мария", "Tin Can" }, BotNameGenerator.ParseNames("  Ivan \r\n\r\n   \n\tМария\rTin Can  \n"));
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Names.txt"));
        var names = BotNameGenerator.ParseNames(shipped);
        Assert.True(names.Count > 100);
        Assert.All(names, n => Assert.Equal(n.Trim(), n));
    }
}
