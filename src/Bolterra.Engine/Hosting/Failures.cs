using Bolterra.Engine.Assets;

namespace Bolterra.Engine.Hosting;

/// <summary>Where exceptions from callbacks, routines and loads end up: logged with their stack, and the frame goes on.
/// Broken shipped data is different: it ends the run with exit code 3 rather than leaving an empty window for ever.</summary>
public static class Failures
{
    public const int BrokenDataExitCode = 3;

    public static void Report(Exception e, string where)
    {
        var broken = FindBrokenData(e);
        if (broken != null)
        {
            Platform.Log.Error($"Broken game data: {broken.Message}");
            var host = EngineHost.Current;
            if (host != null)
            {
                host.BrokenData ??= broken.Message;
                host.RequestQuit(BrokenDataExitCode);
            }
            return;
        }
        Platform.Log.Error($"Exception in {where}: {e}");
    }

    static AssetFormatException? FindBrokenData(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is AssetFormatException a) return a;
            if (e is AggregateException agg)
                foreach (var inner in agg.InnerExceptions) { var f = FindBrokenData(inner); if (f != null) return f; }
        }
        return null;
    }
}
