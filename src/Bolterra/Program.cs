/*
 * Hands the command line to GameRunner.Run with the game's setup, demo, replay and versus hooks,
 * and returns its result as the exit code.
 */
namespace Bolterra.App;

public static class Program
{
    public static int Main(string[] args) =>
        GameRunner.Run(args, new GameEntry(GameSetup.Install, GameSetup.FirstScene, host => DemoAutopilot.Install(host),
            GamePlay.ReplayLauncher.Start)
        {
            StartVersus = Bolterra.Versus.VersusLauncher.Start,
            FightTick = GamePlay.FightTicks.Current,
        }, Console.Out, Console.Error);
}
