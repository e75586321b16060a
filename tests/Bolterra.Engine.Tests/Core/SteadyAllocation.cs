namespace Bolterra.Engine.Tests;

/// <summary>Bytes a frame allocates in steady state. The runtime may allocate once on a thread while it recompiles hot
/// code; a real per-frame allocation shows in every window, so the fewest bytes over a few windows is the figure.</summary>
internal static class SteadyAllocation
{
    public static long Bytes(Action frame, int framesPerWindow, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int w = 0; w < windows && fewest > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < framesPerWindow; i++) frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
