using MotoPatrol.Game;
using Xunit.Abstractions;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Ten simulated minutes of dense traffic on the game's city, the player standing in an intersection.</summary>
public class TrafficSoakOnTheGamesCityTests
{
    private readonly ITestOutputHelper _output;

    public TrafficSoakOnTheGamesCityTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_thousand_vehicles_for_ten_minutes_never_overlap_never_lock_up_and_keep_their_flow()
    {
        CityPlan plan = CityPlan.Generate(GameScenes.CitySeed);
        using var soak = new TrafficSoak(plan, 1000, plan.GridPoint(2, 3));
        // No more than any traffic setting offers: every vehicle moves at every pass.
        Assert.Equal(1, soak.Manager.FarVehicleSlicing);
        soak.Run(10f);
        TrafficSoakChecks.FlowHolds(soak, _output);
        // No vehicle away from the player stands for a minute, whatever holds it.
        Assert.True(soak.LongestStand < 60f, $"a vehicle stood {soak.LongestStand:0.0} s ({soak.LongestStandAt})");
    }
}

/// <summary>
/// Ten simulated minutes of 3,000 vehicles on a city of 20 x 20 blocks, the player standing in an
/// intersection, with far vehicles moving in one pass of four (the choice for traffic this dense).
/// </summary>
public class TrafficSoakOnALargeCityTests
{
    private readonly ITestOutputHelper _output;

    public TrafficSoakOnALargeCityTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Three_thousand_vehicles_for_ten_minutes_never_overlap_never_lock_up_and_keep_their_flow()
    {
        CityPlan plan = CityPlan.Generate(5, 20, 20);
        using var soak = new TrafficSoak(plan, 3000, plan.GridPoint(10, 10));
        // Chosen by the traffic's size.
        Assert.Equal(4, soak.Manager.FarVehicleSlicing);
        soak.Run(10f);
        TrafficSoakChecks.FlowHolds(soak, _output);
    }
}

internal static class TrafficSoakChecks
{
    /// <summary>
    /// The lane joins of every minute stay within 20 % of the free-flow rate, taken as the first
    /// minute's, when the vehicles start spread out over the city and nothing has queued yet.
    /// </summary>
    public static void FlowHolds(TrafficSoak soak, ITestOutputHelper output)
    {
        List<int> joins = soak.JoinsPerMinute;
        output.WriteLine("lane joins per minute: " + string.Join(", ", joins));
        output.WriteLine($"longest stand away from the player: {soak.LongestStand:0.0} s ({soak.LongestStandAt})");
        Assert.Equal(10, joins.Count);
        for (int m = 1; m < joins.Count; m++)
        {
            Assert.True(joins[m] >= joins[0] * 0.8f && joins[m] <= joins[0] * 1.2f,
                $"minute {m + 1}: {joins[m]} lane joins against {joins[0]} in free flow");
        }
    }
}
