using BenchmarkDotNet.Running;

namespace MotoPatrol.Bench;

/// <summary>Runs the benchmarks named on the command line (for example --filter '*Frame*').</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "traffic-rate")
        {
            Traffic.TrafficCity.PrintRates(args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : new[] { 1000, 10000, 30000 });
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
