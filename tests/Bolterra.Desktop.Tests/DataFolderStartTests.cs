/*
 * Runs the game in the test's own process with arguments that must stop it early, and checks the
 * exit code and the error text. The Run helper joins the shared GameEntry with an error writer of
 * its own for each call, so messages never mix between runs. The cases are an unusable data
 * folder, a folder another game holds, and a screenshot path that cannot be written; the last test
 * ties two of the codes to the help text.
 */
using Bolterra.App;
using Bolterra.Engine.Platform;

namespace Bolterra.Desktop.Tests;

/// <summary>Starts that cannot go ahead end at once with one line and the exit code the help documents.</summary>
public class DataFolderStartTests
{
    static readonly GameEntry Game = new(GameSetup.Install, GameSetup.FirstScene);

    static (int Code, string Error) Run(params string[] args)
    {
        var err = new StringWriter();
        int code = GameRunner.Run(args, Game, TextWriter.Null, err);
        return (code, err.ToString());
    }

    /// <summary>
    /// "a file" and "under a file" are labels that the test swaps for paths made from a temporary
    /// file; the /proc rows are used as they stand and rely on Linux.
    /// </summary>
    [Theory]
    [InlineData("a file", "it is a file, not a folder")]
    [InlineData("/proc/bolterra", "cannot be used")]
    [InlineData("/proc/self", "cannot be used")]
    [InlineData("under a file", "cannot be used")]
    public void An_unusable_data_folder_exits_with_its_code_and_one_line(string folder, string expected)
    {
        var file = Path.Combine(Path.GetTempPath(), "bolterra-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        try
        {
            string dir = folder switch { "a file" => file, "under a file" => Path.Combine(file, "data"), _ => folder };
            var (code, error) = Run("--headless", "--quit-after", "0", "--data-dir", dir);
            Assert.Equal(GameRunner.ExitBadDataFolder, code);
            Assert.Contains(expected, error);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // A refused start must leave the user's file as it was.
            Assert.Equal("x", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_with_its_code()
    {
        var data = Directory.CreateTempSubdirectory("bolterra-locked-").FullName;
        try
        {
            // The test itself plays the first game by holding the lock, so the lock has to refuse
            // a second taker within the same process too.
            using (var running = DataFolderLock.TryAcquire(data, out _))
            {
                Assert.NotNull(running);
                var (code, error) = Run("--headless", "--quit-after", "0", "--data-dir", data);
                Assert.Equal(GameRunner.ExitAlreadyRunning, code);
                Assert.StartsWith("bolterra: the game is already running with the data folder", error);
                // The refusal must come before anything is saved, or the second start would write
                // into the first game's folder.
                Assert.False(File.Exists(Path.Combine(data, "save")));
            }
            // Once the first game is gone the folder is free again.
            Assert.Equal(0, Run("--headless", "--quit-after", "0", "--data-dir", data).Code);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// A missing parent folder, a place where files cannot be created, and a path that is already a
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent-bolterra/shot.png")]
    [InlineData("/proc/shot.png")]
    [InlineData("/tmp")]
    public void A_screenshot_that_cannot_be_written_fails_the_run(string path)
    {
        var (code, error) = Run("--screenshot", path, "--quit-after", "1");
        Assert.Equal(GameRunner.ExitBadArguments, code);
        Assert.StartsWith($"bolterra: the screenshot {path} cannot be written", error);
    }

    [Fact]
    public void The_help_documents_the_exit_codes()
    {
        // Only the text from "exit codes" onwards is searched, so a number elsewhere in the help
        // does not count. The spaces around the code keep 4 from matching inside 14. If the
        // heading is gone, IndexOf gives -1 and the slice throws, which fails the test as well.
        foreach (var code in new[] { GameRunner.ExitBadDataFolder, GameRunner.ExitAlreadyRunning })
            Assert.Contains($" {code} ", CommandLine.Help[CommandLine.Help.IndexOf("exit codes", StringComparison.Ordinal)..]);
    }
}
