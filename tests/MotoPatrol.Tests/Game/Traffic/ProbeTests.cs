using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using Xunit.Abstractions;

namespace MotoPatrol.Tests.Game.Traffic;

public class ProbeTests
{
    private readonly ITestOutputHelper _output;

    public ProbeTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Soak()
    {
        using var soak = new CrashSoak(80);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 6; i++)
        {
            soak.Run(20f);
            _output.WriteLine($"t={(i + 1) * 20} detached={soak.Detached} rejoined={soak.Rejoined} routes={soak.Routes} offmax={soak.MostOffLaneAtOnce} vehicles={soak.Manager.TotalAIVehicles} bike={GameManager.Instance!.Player!.Transform.Position} wall={sw.Elapsed.TotalSeconds:0.0}");
        }
    }
}
