/*
 * Finds the benchmarks by reflection over this assembly, so a new concrete class that implements
 * IBench is listed and can be run without being registered, as long as it has a public
 * parameterless constructor. Main matches the first argument to a Name, passes the rest to Run and
 * returns its result as the exit code.
 */
using System.Reflection;

namespace Bolterra.Bench;

/// <summary>A named benchmark: dotnet run -c Release --project bench/Bolterra.Bench -- NAME [args].</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: Bolterra.Bench NAME [args]   (BenchmarkDotNet suites: Bolterra.Bench bdn [filters])");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-14} {b.Description}");
            // Running without a name counts as a usage error and exits with 2; help that was asked
            // for exits with 0.
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "bdn")
        {
            BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
            return 0;
        }
        var bench = benches.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"unknown benchmark {args[0]}; try --help");
            return 2;
        }
        return bench.Run(args[1..]);
    }
}
