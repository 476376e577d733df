using BenchmarkDotNet.Attributes;

namespace MotoPatrol.Bench.Traffic;

/// <summary>
/// The traffic manager's frame pass (movement step, classification, alignment and placement) and
/// its physics-step pass with 15 and 1,000 vehicles on the game's city and 10,000 and 30,000 on
/// cities sized for them (50 x 50 and 87 x 87 blocks), the player standing near an intersection in
/// the middle. Per vehicle: divide by <see cref="Vehicles"/>.
/// </summary>
[MemoryDiagnoser]
public class TrafficFramePassBenchmarks
{
    private TrafficCity _city = null!;
    private int _frame;

    [Params(15, 1000, 10000, 30000)]
    public int Vehicles { get; set; }

    /// <summary>Far vehicles move in one pass of this many (the manager's setting of the same name).</summary>
    [Params(1, 4)]
    public int FarVehicleSlices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _city = new TrafficCity(Vehicles, TrafficCity.BlocksFor(Vehicles), farSlices: FarVehicleSlices);
        for (int i = 0; i < 300; i++)
        {
            _city.Frame(i);
        }
    }

    [Benchmark]
    public void FramePass() => _city.Manager.RunFrame();

    /// <summary>A rendered frame's traffic work at 60 frames a second with physics steps at 50 a second.</summary>
    [Benchmark]
    public void FrameAndPhysicsSteps() => _city.Frame(_frame++);
}
