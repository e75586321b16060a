/*
 * Collects the duration and allocated bytes of single frames for benchmarks and prints their
 * distribution. Measure adds one entry to each list per call, and Print summarises both through
 * Percentile.
 */
using System.Diagnostics;

namespace Bolterra.Bench;

/// <summary>Per-frame samples of time and allocation, reported as median and 99th percentile.</summary>
public sealed class FrameSamples
{
    readonly List<double> _ms = new();
    readonly List<long> _bytes = new();

    public void Measure(Action frame)
    {
        // Counts the calling thread only, so allocations on other threads are missed. The lists
        // grow after the last reading and do not add to the frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        frame();
        long t1 = Stopwatch.GetTimestamp();
        long after = GC.GetAllocatedBytesForCurrentThread();
        _ms.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        _bytes.Add(after - before);
    }

    public static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return double.NaN;
        // Nearest rank, without interpolation: for 4 values p50 is index 1, and for 10 values p99
        // is index 9, the largest.
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[i];
    }

    public void Print(string title)
    {
        var bytes = _bytes.Select(b => (double)b).ToList();
        Console.WriteLine($"{title}: {_ms.Count} frames");
        Console.WriteLine($"  time per frame   median {Percentile(_ms, 50):F3} ms   p99 {Percentile(_ms, 99):F3} ms");
        Console.WriteLine($"  bytes per frame  median {Percentile(bytes, 50):F0} B   p99 {Percentile(bytes, 99):F0} B   max {bytes.DefaultIfEmpty(0).Max():F0} B");
        Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
    }
}
