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
        _output.WriteLine($"detached {soak.Detached}, wrecked on their lanes {soak.WreckedOnLane}, rejoined {soak.Rejoined}, put back from afar {soak.Recovered}, off their lanes at the end {soak.OffLaneNow}, "
            + $"routes {soak.Routes}, most off their lanes at once {soak.MostOffLaneAtOnce}");
        Assert.True(soak.Detached >= 5, $"only {soak.Detached} vehicles were knocked off their lanes");
        // Every vehicle knocked off its lane (or left on it as a burning wreck) comes back to it:
        // most by driving there, the rest put back by the manager once the player has left them
        // far behind or no longer sees the wreck; none is lost on the way.
        Assert.Equal(soak.Detached + soak.WreckedOnLane, soak.Rejoined + soak.Recovered + soak.OffLaneNow);
        Assert.True(soak.Rejoined * 2 >= soak.Detached, "fewer than half of the vehicles drove back by themselves");
        Assert.True(soak.Routes >= soak.Rejoined);
    }
}
