using Xunit.Abstractions;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Ten minutes of the autopilot riding through dense traffic, run headless at full speed.</summary>
public class CrashSoakTests
{
    private readonly ITestOutputHelper _output;

    public CrashSoakTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Ten_minutes_of_riding_into_traffic_detach_vehicles_that_drive_back_and_rejoin_their_lanes()
    {
        using var soak = new CrashSoak(140);
        soak.Run(600f);
        _output.WriteLine($"detached {soak.Detached}, rejoined {soak.Rejoined}, routes {soak.Routes}, most off their lanes at once {soak.MostOffLaneAtOnce}");
        Assert.True(soak.Detached >= 5, $"only {soak.Detached} vehicles were knocked off their lanes");
        // Every drive back ends on the lane by itself, bar one that may still be under way at the end.
        Assert.InRange(soak.Rejoined, soak.Detached - 1, soak.Detached);
        Assert.True(soak.Routes >= soak.Rejoined);
    }
}
