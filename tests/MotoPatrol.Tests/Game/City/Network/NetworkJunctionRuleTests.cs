/*
 * Tests who may go at a junction, first by the light alone and then with traffic. The first test
 * has no vehicles and advances the signals by hand, comparing the phase and the stop flags of the
 * paths with a timetable. The others let vehicles drive for minutes and rely on NetworkTrafficRun
 * to fail at once on an overlap or an entry on red, so what they assert at the end is mainly that
 * traffic kept flowing.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.City.Network;

public class NetworkJunctionRuleTests
{
    [Fact]
    public void ALightRunsItsPhasesAndHoldsTheMovementsItShowsRed()
    {
        NetworkCity city = NetworkFixtures.City("four-way-light.net.xml");
        using var run = new NetworkTrafficRun(city, 0);
        TrafficLaneData northToSouth = run.Path("NC", "CS");
        TrafficLaneData northLeft = run.Path("NC", "CE");
        TrafficLaneData westToEast = run.Path("WC", "CE");
        TrafficSignal light = Assert.Single(run.Built.Signals);
        TrafficRoadData junction = run.Built.Map.RoadData[northToSouth.RoadID];

        // (time, phase, north-south stopped, west-east stopped)
        (float At, int Phase, bool NorthStops, bool WestStops)[] expected =
        {
            (1f, 0, false, true), (21f, 1, true, true), (24f, 2, true, false), (44f, 3, true, true), (47f, 0, false, true),
        };
        // The rows sample the light at 1, 21, 24, 44 and 47 seconds, and the last finds phase 0
        // again, so the table covers one whole cycle. Half seconds are exact in binary, so the
        // time lands on each row without drift.
        float now = 0f;
        int lastPhase = light.Phase;
        foreach ((float at, int phase, bool northStops, bool westStops) in expected)
        {
            // Read before time moves on, so that a phase change within this row shows as a new
            // version. The first row stays in phase 0 and expects none.
            int version = junction.Version;
            while (now < at)
            {
                run.Signals.Advance(0.5f);
                now += 0.5f;
            }

            Assert.Equal(phase, light.Phase);
            Assert.Equal(northStops, northToSouth.SignalStop);
            Assert.Equal(westStops, westToEast.SignalStop);
            // The vehicles resting at its stop lines are told of each change.
            Assert.Equal(phase != lastPhase, version != junction.Version);
            lastPhase = phase;
        }

        // A green left turn gives way; a green straight on does not.
        Assert.Equal(0, light.Phase);
        Assert.True(northLeft.GiveWay);
        Assert.False(northToSouth.GiveWay);
        // The left turn from the north crosses the oncoming straight movement from the south,
        // which is green in the same phase.
        Assert.Contains(run.Path("SC", "CN"), northLeft.GiveWayTo!);
    }

    [Theory]
    [InlineData("t-junction.net.xml", 14)]
    [InlineData("four-way-light.net.xml", 14)]
    [InlineData("roundabout.net.xml", 20)]
    [InlineData("one-way-block.net.xml", 16)]
    [InlineData("curved-road.net.xml", 14)]
    public void VehiclesPassEveryJunctionWithoutOverlapping(string file, int vehicles)
    {
        NetworkCity city = NetworkFixtures.City(file);
        using var run = new NetworkTrafficRun(city, vehicles);
        run.Run(240f);
        // Roads with an intersection ID below 0 are the streets between junctions and are left
        // out. A junction nobody entered has no key and counts as 0.
        foreach (TrafficRoadData junction in run.Built.Map.RoadData.Where(r => r.IntersectionID >= 0))
        {
            Assert.True(run.Entered.GetValueOrDefault(junction.IntersectionID) > 0, $"no vehicle went through junction {junction.IntersectionID}");
        }

        Assert.True(run.LongestStand < 60f, $"a vehicle stood for {run.LongestStand:0} s away from a red light: {run.LongestStandAt}");
        // The count is the same as after spawning, so vehicles have neither vanished nor been
        // added on the way.
        Assert.Equal(vehicles, run.Manager.TotalAIVehicles);
    }

    [Fact]
    public void AtALightVehiclesGoOnlyOnGreen()
    {
        NetworkCity city = NetworkFixtures.City("four-way-light.net.xml");
        using var run = new NetworkTrafficRun(city, 16);
        run.Run(180f);
        NetworkJunction centre = city.Junctions.Single(j => j.Id == "C");
        TrafficRoadData junction = run.Built.RoadOf[centre];
        // Both directions were served (the run fails at once if one entered on red).
        Assert.True(run.Entered[junction.IntersectionID] > 10, $"{run.Entered[junction.IntersectionID]} vehicles went through the light in 3 minutes");
    }
}
