using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using MotoPatrol.Bench.Core;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Traffic;

/// <summary>
/// One whole headless frame of the gameplay scene while the autopilot rides (missions declined, so
/// the traffic stays), with no traffic, the game's 15 vehicles, and 1,000, 10,000 and 30,000
/// vehicles on a city sized for them.
/// </summary>
[MemoryDiagnoser]
public class TrafficGameplayFrameBenchmarks
{
    private GameplayRide _ride = null!;

    [Params(0, 15, 1000, 10000, 30000)]
    public int Vehicles { get; set; }

    [GlobalSetup]
    public void Setup() => _ride = GameplayRide.Start(Vehicles);

    [Benchmark]
    public void RidingFrame() => _ride.Engine.Frame(HeadlessGame.FrameTime);

    [GlobalCleanup]
    public void Cleanup() => _ride.Dispose();
}

/// <summary>The gameplay scene with the autopilot riding and a chosen number of traffic vehicles.</summary>
public sealed class GameplayRide : IDisposable
{
    private readonly HeadlessGame _game;

    private GameplayRide(HeadlessGame game) => _game = game;

    public GameEngine Engine => _game.Engine;

    /// <summary>
    /// Starts the game headless, lets the autopilot begin the ride and tops the traffic up to
    /// <paramref name="vehicles"/>. Up to 1,000 vehicles drive the game's own city; more get a
    /// grid with as many vehicles per block as 10,000 on 50 x 50 blocks, unless
    /// <paramref name="cityBlocks"/> names the grid's size.
    /// </summary>
    public static GameplayRide Start(int vehicles, bool missions = false, int cityBlocks = -1)
    {
        int blocks = cityBlocks >= 0 ? cityBlocks : vehicles <= 1000 ? 0 : (int)Math.Ceiling(Math.Sqrt(vehicles / 4.0));
        GameScenes.UseCity(blocks == 0 ? null : CityPlan.Generate(GameScenes.CitySeed, blocks, blocks));
        var clock = Stopwatch.StartNew();
        var game = HeadlessGame.Start();
        GameEngine engine = game.Engine;
        Autopilot pilot = engine.FindFirst<Autopilot>() ?? throw new InvalidOperationException("No autopilot.");
        // A mission removes the traffic: the benchmark rides the free ride.
        pilot.takeMissions = missions;
        // The pilot tours the garage first, then rides.
        game.RunUntil(() => GameManager.Instance?.Player is not null && TrafficLaneManager.Instance?.TotalAIVehicles >= 15, 60f);

        TrafficLaneManager traffic = TrafficLaneManager.Instance ?? throw new InvalidOperationException("No traffic manager.");
        if (GameManager.Instance?.Player is null || traffic.TotalAIVehicles < 15)
        {
            throw new InvalidOperationException(
                $"The ride with its traffic has not begun (motorbike {(GameManager.Instance?.Player is null ? "absent" : "spawned")}, {TrafficLaneManager.Instance?.TotalAIVehicles ?? -1} vehicles).");
        }

        if (vehicles == 0 && !missions)
        {
            GameManager.Instance.DeSpawnAllTrafic();
        }

        if (blocks > 0)
        {
            // A city sized for its traffic holds it at one density all over: vehicles appear on
            // any lane and stay where they drive, not gathered round the motorbike as in the game.
            traffic.SpawnWithin = 0f;
            traffic.RespawnBeyond = 0f;
        }

        for (int i = 0; i < vehicles * 100 && traffic.TotalAIVehicles < vehicles && !missions; i++)
        {
            traffic.SpawnRandomTrafficVehicle(-1, -1);
        }

        game.Run(5f);

        if (!missions && (traffic.TotalAIVehicles != vehicles || GameManager.Instance.mission_continue))
        {
            throw new InvalidOperationException($"{traffic.TotalAIVehicles} vehicles drive instead of {vehicles}.");
        }

        game.WarmUp();
        GC.Collect();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "// gameplay ride: {0} vehicles, {1} x {1} blocks, {2} objects, {6} renderers ({7} drawn), {8} bodies, {9} pairs, {10} solids in the simulation, set up in {3:F1} s, managed heap {4:F0} MB, working set {5:F0} MB",
            vehicles, blocks == 0 ? GameScenes.Plan.BlocksX : blocks, engine.Objects.Count, clock.Elapsed.TotalSeconds,
            GC.GetTotalMemory(true) / 1048576.0, Process.GetCurrentProcess().WorkingSet64 / 1048576.0,
            engine.Rendering.Renderers.Count, engine.Rendering.DrawList.InstanceCount, engine.Physics.BodyCount, PairCount(engine), SolidCount(engine)));
        return new GameplayRide(game);
    }

    private static string SolidCount(GameEngine engine) =>
        typeof(PhysicsWorld).GetProperty("SolidsInPhysics")?.GetValue(engine.Physics)?.ToString() ?? "?";

    private static string PairCount(GameEngine engine)
    {
        // Read by name: older builds of the physics layer do not count them.
        object? pairs = typeof(PhysicsWorld).GetProperty("BroadPhasePairCount")?.GetValue(engine.Physics);
        return pairs?.ToString() ?? "?";
    }

    /// <summary>
    /// Times <paramref name="frames"/> frames one by one (no harness) and prints the mean, the
    /// median, the 99th percentile and the bytes allocated per frame.
    /// </summary>
    public void TimeFrames(int frames)
    {
        var times = new double[frames];
        var bytes = new long[frames];
        int gen0 = GC.CollectionCount(0);
        int gen2 = GC.CollectionCount(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long processBefore = GC.GetTotalAllocatedBytes(precise: true);
        int mostInstances = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Engine.Frame(HeadlessGame.FrameTime);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            mostInstances = Math.Max(mostInstances, Engine.Rendering.InstanceRoom.InUse);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Every thread's, as the harness counts them: background work (web fetches, the
        // finalizer) shows here and not in the frame's own bytes.
        long processAllocated = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        int allocating = bytes.Count(b => b > 0);
        // Frames that built objects (a mission starting, traffic spawned) allocate tens of kilobytes; the rest is per-frame work.
        double small = bytes.Where(b => b < 10_000).Sum() / (double)frames;
        Array.Sort(bytes);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// {0} of {1} frames allocated; median frame {2} bytes, 90th percentile {3} bytes, largest {4} bytes; {5:F1} bytes per frame outside frames of 10 kB or more",
            allocating, frames, bytes[frames / 2], bytes[(int)(frames * 0.9)], bytes[frames - 1], small));
        Array.Sort(times);
        if (TrafficLaneManager.Instance is { } traffic)
        {
            Console.WriteLine($"// vehicle objects: {traffic.MadeVehicleObjects} made, {traffic.SpareVehicleObjectCount} spare, busiest share {traffic.BusiestRoadShare:F4}; {traffic.CalcMode0Count + traffic.CalcMode1Count + traffic.CalcMode2Count} vehicles in range");
        }

        Console.WriteLine($"// instance store: room for {Engine.Rendering.InstanceRoom.Capacity}, at most {mostInstances} handed out in a frame");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// {0} frames: mean {1:F3} ms, median {2:F3} ms, p99 {3:F3} ms, {4:F1} bytes per frame ({7:F1} on all threads); {5} collections, {6} of them full",
            frames, times.Average(), times[frames / 2], times[(int)(frames * 0.99)], allocated / (double)frames,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2, processAllocated / (double)frames));
    }

    public void Dispose()
    {
        _game.Dispose();
        GameScenes.UseCity(null);
    }
}
