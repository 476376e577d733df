using BenchmarkDotNet.Running;
using MotoPatrol.Bench.Traffic;

namespace MotoPatrol.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (for example --filter '*Frame*'), or, with
/// "ride VEHICLES [FRAMES]", times gameplay frames one by one without the harness (quick figures
/// while working).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "ride")
        {
            using GameplayRide ride = GameplayRide.Start(int.Parse(args[1]));
            ride.TimeFrames(args.Length >= 3 ? int.Parse(args[2]) : 3000);
            ride.TimeFrames(args.Length >= 3 ? int.Parse(args[2]) : 3000);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
