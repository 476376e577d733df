using System.Diagnostics;
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Rigs;

namespace MotoPatrol.Bench.Traffic;

/// <summary>
/// A traffic manager on a bare engine with a generated city's lane network and a number of
/// vehicles spawned at random, the player standing near an intersection. The passes are run
/// directly (no physics world step), so what is measured is the traffic's own work. Run
/// <c>dotnet run -c Release --project bench/MotoPatrol.Bench -- traffic-rate</c>.
/// </summary>
internal sealed class TrafficCity
{
    private readonly TrafficStage _stage;

    /// <summary>Blocks each way of a city that holds <paramref name="vehicles"/> at the density of 10,000 on 50 x 50.</summary>
    public static int BlocksFor(int vehicles) => vehicles <= 1000 ? 6 : (int)FloatMath.Round(50f * FloatMath.Sqrt(vehicles / 10000f));

    public TrafficCity(int vehicles, int blocks, int seed = 9, int farSlices = 1)
    {
        CityPlan plan = blocks == 6 ? CityPlan.Generate(GameScenes.CitySeed) : CityPlan.Generate(seed, blocks, blocks);
        Plan = plan;
        _stage = new TrafficStage(
            seed,
            new DiagnosticLog { WriteToConsole = false, Capture = false },
            new Vector2(plan.SizeX + 200f, plan.SizeZ + 200f),
            0f,
            engine => LaneNetworkBuilder.Build(engine, plan, engine.CreateObject("Lanes").Transform),
            engine => SmallTemplate(engine),
            (_, manager) =>
            {
                manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
                manager.FarVehicleSlices = farSlices;
            });
        Player.Transform.Position = Plan.GridPoint(blocks / 2, blocks / 2) + new Vector3(1.75f, 0f, 20f);
        _stage.Start();
        for (int i = 0; i < vehicles * 100 && Manager.TotalAIVehicles < vehicles; i++)
        {
            Manager.SpawnRandomTrafficVehicle(-1, -1);
        }

        if (Manager.TotalAIVehicles < vehicles)
        {
            throw new InvalidOperationException($"Only {Manager.TotalAIVehicles} vehicles found room.");
        }

        Engine.Physics.OptimizeQueries();
    }

    public GameEngine Engine => _stage.Engine;

    public CityPlan Plan { get; }

    public TrafficLaneManager Manager => _stage.Manager;

    public SceneObject Player => _stage.Player;

    /// <summary>One rendered frame's traffic work at 60 frames a second: the frame pass, and a physics-step pass on five frames of six.</summary>
    public void Frame(int index)
    {
        Manager.RunFrame();
        if (index % 6 != 0)
        {
            Manager.RunPhysicsStep();
        }
    }

    /// <summary>
    /// A body, the handler and the parts list: what the manager touches. The body has no collider,
    /// so that the physics world's pair search (which keeps every pair of bodies parked at one
    /// point) stays out of what is measured here.
    /// </summary>
    public static SceneObject SmallTemplate(GameEngine engine) => TrafficStage.SmallTemplate(engine, withCollider: false);

    /// <summary>
    /// Prints, for 1,000, 10,000 and 30,000 vehicles, the frame pass's time, vehicle updates per
    /// second on one core and the bytes allocated per frame (run with the argument "traffic-rate").
    /// </summary>
    public static void PrintRates(int[] counts)
    {
        foreach (int n in counts)
        {
            PrintRate(n, 1);
            if (n >= 10000)
            {
                PrintRate(n, 4);
            }
        }
    }

    private static void PrintRate(int n, int farSlices)
    {
        int blocks = BlocksFor(n);
        var city = new TrafficCity(n, blocks, farSlices: farSlices);
        for (int i = 0; i < 600; i++)
        {
            city.Frame(i);
        }

        const int frames = 3000;
        var watch = new Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int i = 0; i < frames; i++)
        {
            city.Frame(i);
        }

        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double msFrame = watch.Elapsed.TotalMilliseconds / frames;
        var frameOnly = new Stopwatch();
        frameOnly.Start();
        for (int i = 0; i < frames; i++)
        {
            city.Manager.RunFrame();
        }

        frameOnly.Stop();
        double msPass = frameOnly.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"{n,6} vehicles on {blocks} x {blocks} blocks, far vehicles every {farSlices} pass(es): frame pass {msPass:0.000} ms, "
            + $"frame + physics-step passes {msFrame:0.000} ms, {n / (msPass / 1000.0) / 1e6:0.00} million vehicle updates/s on one core, "
            + $"{(double)bytes / frames:0.00} bytes/frame; modes 0-3: {city.Manager.CalcMode0Count}/{city.Manager.CalcMode1Count}/{city.Manager.CalcMode2Count}/{city.Manager.CalcMode3Count}");
        }
}
