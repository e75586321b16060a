/*
 * Checks how BotNameGenerator draws names, what it falls back on and how it parses its file. The
 * list of names is static, so the tests that replace it put the saved one back in a finally block
 * and call Initialize after each direct change.
 */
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
            // Sorted, because the draw order is random; four draws that equal the four names leave
            // no room for a repeat.
            Assert.Equal(new[] { "A", "B", "C", "D" }, round.OrderBy(n => n));
            // The fifth draw opens a new round, where each of the four names is possible again.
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
    public void Without_the_names_resource_the_full_built_in_list_is_drawn_from()
    {
        var empty = Directory.CreateTempSubdirectory("bolterra-no-names-").FullName;
        var saved = BotNameGenerator.Names;
        try
        {
            using var host = new HeadlessHost(new HostOptions { LogToConsole = false, Seed = 3, AssetsFolder = empty });
            // Marker names: they must be gone after the load, which finds no file in the empty
            // folder.
            BotNameGenerator.Names = new List<string> { "From", "A", "File" };
            BotNameGenerator.InitializeFromFile();
            var names = BotNameGenerator.Names;
            Assert.Equal(411, names.Count);
            Assert.Equal(410, names.Distinct().Count());
            Assert.Equal(89, names.Count(n => n.Any(c => c is >= '\u0400' and <= '\u04FF')));
            // 89 names with a Cyrillic letter and 322 in plain ASCII make 411, so no name falls
            // outside the two groups. 410 distinct ones mean a single repeat.
            Assert.Equal(322, names.Count(n => n.All(c => c < 128)));
            Assert.Contains(BotNameGenerator.RandomName(), names);
        }
        finally
        {
            BotNameGenerator.Names = saved;
            BotNameGenerator.Initialize();
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void The_names_file_gives_trimmed_non_empty_lines_in_order()
    {
        // All three line endings split, blank lines are dropped, and the space inside "Tin Can"
        // stays.
        Assert.Equal(new[] { "Ivan", "Мария", "Tin Can" }, BotNameGenerator.ParseNames("  Ivan \r\n\r\n   \n\tМария\rTin Can  \n"));
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Names.txt"));
        var names = BotNameGenerator.ParseNames(shipped);
        Assert.True(names.Count > 100);
        Assert.All(names, n => Assert.Equal(n.Trim(), n));
    }
}
