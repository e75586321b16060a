using Bolterra.Engine.Assets;

namespace Bolterra.Engine.Hosting;

/// <summary>Where exceptions from callbacks, routines and loads end up: logged with their stack, and the frame goes on.
/// Broken shipped data is different: it ends the run with exit code 3 rather than leaving an empty window for ever.</summary>
public static class Failures
{
    public const int BrokenDataExitCode = 3;

    /// <summary>For callers outside the engine: reports against the host current on this thread.</summary>
    public static void Report(Exception e, string where) => Report(e, where, EngineHost.Current);

    public static void Report(Exception e, string where, EngineHost? host)
    {
        var broken = FindBrokenData(e);
        if (broken != null)
        {
            Platform.Log.Error($"Broken game data: {broken.Message}");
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
