using BenchmarkDotNet.Running;
using MotoPatrol.Bench.Traffic;
using MotoPatrol.Game;

namespace MotoPatrol.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (for example --filter '*Frame*'), or, with
/// "ride VEHICLES [FRAMES] [missions] [blocks=N] [slices=N] [census]", times gameplay frames one by one without the harness and names what
/// the second run of frames allocated (quick figures while working), or, with "traffic-rate [COUNTS]",
/// prints the traffic passes' time and vehicle updates per second. "blocks=N" rides a city of N x N
/// blocks whatever the traffic; "slices=N" moves far vehicles in one pass of N; "census" prints what
/// the scene is made of first. "network-load FILE [POLYGONS]" times making a city of a road network
/// file; "network-map FILE [POLYGONS] OUT.png" writes its town's minimap;
/// "network-traffic FILE [VEHICLES] [SECONDS]" runs our traffic on it, and the network tools' simulator when installed.
/// "object-cost" prints the managed bytes one scene object of each
/// common kind keeps alive.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "traffic-rate")
        {
            Traffic.TrafficCity.PrintRates(args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : new[] { 1000, 10000, 30000 });
            return;
        }

        if (args.Length >= 3 && args[0] == "network-map")
        {
            NetworkLoad.WriteMap(args[1], args.Length > 3 ? args[2] : null, args[^1]);
            return;
        }

        if (args.Length >= 2 && args[0] == "network-traffic")
        {
            NetworkTrafficRace.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 1000, args.Length > 3 ? float.Parse(args[3]) : 600f);
            return;
        }

        if (args.Length >= 2 && args[0] == "network-load")
        {
            NetworkLoad.Print(args[1], args.Length > 2 ? args[2] : null);
            return;
        }

        if (args.Length > 0 && args[0] == "object-cost")
        {
            Core.SceneObjectCost.Print();
            return;
        }

        if (args.Length >= 2 && args[0] == "ride")
        {
            string? blocks = args.FirstOrDefault(a => a.StartsWith("blocks=", StringComparison.Ordinal));
            using GameplayRide ride = GameplayRide.Start(int.Parse(args[1]), args.Contains("missions"), blocks is null ? -1 : int.Parse(blocks[7..]));
            if (args.FirstOrDefault(a => a.StartsWith("slices=", StringComparison.Ordinal)) is { } slices)
            {
                TrafficLaneManager.Instance!.FarVehicleSlices = int.Parse(slices[7..]);
            }

            if (args.Contains("census"))
            {
                SceneCensus.Print(ride.Engine);
            }

            int frames = args.Length >= 3 && int.TryParse(args[2], out int n) ? n : 3000;
            using var types = new AllocationTypes();
            types.Start();
            ride.TimeFrames(frames);
            types.Print();
            types.Start();
            ride.TimeFrames(frames);
            types.Print();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
