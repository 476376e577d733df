/*
 * Checks how the lanes and connections of a network file become traffic lanes: that they join up,
 * keep their shape and order, and yield to the right traffic. Each test loads a fixture and
 * creates a NetworkTrafficRun, whose constructor builds the lanes; most then only inspect the
 * built map without running a frame. LaneOf, PathOf and RoadOf lead from the file's lanes,
 * movements and junctions to what was built for them. The last test places two vehicles by hand
 * and runs time to see one wait for the other.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.City.Network;

public class NetworkLaneTests
{
    [Theory]
    [InlineData("t-junction.net.xml", 6, 9, 4)]
    [InlineData("four-way-light.net.xml", 8, 16, 5)]
    [InlineData("roundabout.net.xml", 12, 16, 8)]
    [InlineData("one-way-block.net.xml", 8, 8, 4)]
    [InlineData("curved-road.net.xml", 6, 6, 2)]
    public void EveryLaneOfAFileBecomesConnectedTrafficLanes(string file, int lanes, int movements, int junctions)
    {
        NetworkCity city = NetworkFixtures.City(file);
        Assert.Equal(lanes, city.Lanes.Count);
        Assert.Equal(movements, city.Movements.Count);
        Assert.Equal(junctions, city.Junctions.Count);

        using var run = new NetworkTrafficRun(city, 1);
        MapTrafficData map = run.Built.Map;
        Assert.Equal(map.RoadData.Count, map.RoadCount);
        // Searches the map breadth first from the first lane of the first road, following both the
        // lanes ahead and the lanes beside. A lane may be queued several times; the set lets it be
        // examined only once, which also ends the search on loops.
        var reached = new HashSet<TrafficLaneData>();
        var queue = new Queue<TrafficLaneData>();
        queue.Enqueue(map.RoadData[0].Lanes[0]);
        while (queue.Count > 0)
        {
            TrafficLaneData lane = queue.Dequeue();
            if (!reached.Add(lane))
            {
                continue;
            }

            Assert.True(lane.JointLaneCount > 0, "a lane leads nowhere");
            Assert.True(lane.Bezier.CachedLength > 0.05f);
            foreach (JointLaneData j in lane.JointLanes)
            {
                TrafficLaneData next = map.RoadData[j.RoadID].Lanes[j.LaneID];
                // Each lane ends where the next one starts.
                Assert.True(Vector3.Distance(lane.Bezier.GetPosition(1f, true), next.Bezier.GetPosition(0f, true)) < 0.05f,
                    $"gap between {lane.StartLane!.Object.Name} and {next.StartLane!.Object.Name}");
                queue.Enqueue(next);
            }

            // Vehicles change lanes within a road.
            foreach (TrafficLaneData beside in map.RoadData[lane.RoadID].Lanes)
            {
                queue.Enqueue(beside);
            }
        }

        // Every lane of the network is reached from the first one.
        Assert.Equal(map.RoadData.Sum(r => r.LaneCount), reached.Count);
        // Each movement of the file becomes exactly one lane inside a junction, so the two totals
        // must agree.
        Assert.Equal(movements, map.RoadData.Where(r => r.IntersectionID >= 0).Sum(r => r.LaneCount));
    }

    [Fact]
    public void TheLanesOfACurvedRoadStaySideBySideAndFollowTheirShapes()
    {
        NetworkCity city = NetworkFixtures.City("curved-road.net.xml");
        using var run = new NetworkTrafficRun(city, 1);
        NetworkLane[] forward = city.Lanes.Where(l => l.Edge.Id == "AB").OrderBy(l => l.Index).ToArray();
        // A file lane can be built as a chain of traffic lanes, from First to Last. The road of
        // the first link shows how the three lanes were put side by side.
        TrafficRoadData first = run.Built.Map.RoadData[run.Built.LaneOf[forward[0]].First.RoadID];
        Assert.Equal(3, first.LaneCount);
        // Lane 0 of the traffic road is the file's leftmost lane (furthest from the kerb).
        Assert.Same(run.Built.LaneOf[forward[2]].First, first.Lanes[0]);
        Assert.Same(run.Built.LaneOf[forward[0]].First, first.Lanes[2]);
        // Building the city subtracts this shift from the file's coordinates. Adding it back below
        // puts the centre of the curve at the origin, so a point's distance from there is its
        // radius.
        Vector2 shift = city.Network.Shift;
        foreach (TrafficRoadData road in run.Built.Map.RoadData.Where(r => r.IntersectionID < 0))
        {
            for (int k = 0; k <= 10; k++)
            {
                float t = k / 10f;
                for (int l = 0; l < road.LaneCount; l++)
                {
                    // On the circle of its lane: 120 m plus or minus its offset from the centre line.
                    Vector3 p = road.Lanes[l].Bezier.GetPosition(t, true);
                    float radius = new Vector2(p.X + shift.X, p.Z + shift.Y).Length();
                    float offset = FloatMath.Abs(radius - 120f);
                    // Lanes are 3.2 m wide, so their middles lie 1.6, 4.8 and 8 m from the centre
                    // line. For l = 2 the allowed range is 7.3 to 8.7 m. The absolute value above
                    // serves both directions, one of which runs inside the circle and the other
                    // outside.
                    Assert.InRange(offset, 1.6f * (2 * l + 1) - 0.7f, 1.6f * (2 * l + 1) + 0.7f);
                }

                Vector3 a = road.Lanes[0].Bezier.GetPosition(t, true);
                Vector3 b = road.Lanes[1].Bezier.GetPosition(t, true);
                // Points at the same t on neighbouring lanes must be about one lane width, 3.2 m,
                // apart. A larger gap would mean that one lane runs ahead of the other round the
                // bend.
                Assert.InRange(Vector3.Distance(a, b), 2.8f, 3.6f);
            }
        }
    }

    [Fact]
    public void APathFollowsTheInternalLaneOfItsConnection()
    {
        NetworkCity city = NetworkFixtures.City("t-junction.net.xml");
        using var run = new NetworkTrafficRun(city, 1);
        NetworkMovement turn = city.Movements.Single(m => m.Connection.Via == ":C_1_0");
        TrafficLaneData path = run.Built.PathOf[turn];
        // The internal lane bends through (-2.2, -4.5) (recentred with the network).
        Vector2 shift = city.Network.Shift;
        // File coordinates turn into world ones by subtracting the shift, and the file's Y becomes
        // the world's Z.
        var bend = new Vector3(-2.2f - shift.X, 0f, -4.5f - shift.Y);
        // The path is sampled at 41 points from start to end. The nearest sample can only be as
        // far as or farther than the curve itself, so sampling never makes the result look better
        // than it is.
        float nearest = Enumerable.Range(0, 41).Min(k => Vector3.Distance(path.Bezier.GetPosition(k / 40f, true), bend));
        Assert.True(nearest < 1f, $"the path passes {nearest:0.00} m from the internal lane's bend");
    }

    [Fact]
    public void MinorMovementsGiveWayToTheMajorOnesTheyCross()
    {
        NetworkCity city = NetworkFixtures.City("t-junction.net.xml");
        using var run = new NetworkTrafficRun(city, 1);

        TrafficLaneData minorLeft = run.Path("SC", "CW");
        TrafficLaneData majorStraight = run.Path("EC", "CW");
        TrafficLaneData majorFromWest = run.Path("WC", "CE");
        Assert.True(minorLeft.GiveWay);
        Assert.Contains(majorStraight, minorLeft.GiveWayTo!);
        Assert.Contains(majorFromWest, minorLeft.GiveWayTo!);
        Assert.False(majorStraight.GiveWay);
        Assert.False(majorFromWest.GiveWay);
        // A path that yields to nobody has null here and not an empty list, so code reading the
        // list has to allow for that.
        Assert.Null(majorFromWest.GiveWayTo);
    }

    [Fact]
    public void AVehicleOnTheMinorRoadWaitsWhileOneComesOnTheMajorRoad()
    {
        NetworkCity city = NetworkFixtures.City("t-junction.net.xml");
        // Starts empty so that the two vehicles placed below are the only traffic.
        using var run = new NetworkTrafficRun(city, 0);
        NetworkLane minor = city.Lanes.Single(l => l.Edge.Id == "SC");
        NetworkLane major = city.Lanes.Single(l => l.Edge.Id == "WC");
        // One vehicle at the end of the minor road, another coming on the major road.
        TrafficLaneData minorEnd = run.Built.LaneOf[minor].Last;
        TrafficLaneData majorEnd = run.Built.LaneOf[major].Last;
        AIVehicleLaneData waiting = Spawn(run, minorEnd, 0.97f);
        // Puts the vehicle 25 m before the junction: on a lane of 100 m that is progress 0.75. The
        // lane has to be longer than 25 m for this to be a valid position.
        AIVehicleLaneData coming = Spawn(run, majorEnd, 1f - 25f / majorEnd.Length);
        TrafficRoadData junction = run.Built.RoadOf[city.Junctions.Single(j => j.Id == "C")];

        // While the major vehicle is coming, the minor one stays at its stop line.
        bool majorEntered = false;
        // Up to 200 steps of 0.02 s, 4 s in all, looked at one by one so that the minor vehicle is
        // caught if it enters at any moment before the major one.
        for (int i = 0; i < 200 && !majorEntered; i++)
        {
            run.Run(TrafficRigStep);
            majorEntered = junction.Lanes.Any(l => l.ActiveAIVehicles.Contains(coming));
            if (!majorEntered)
            {
                Assert.DoesNotContain(junction.Lanes, l => l.ActiveAIVehicles.Contains(waiting));
            }
        }

        Assert.True(majorEntered, "the vehicle on the major road did not go through");
        // With the major road clear, the waiting vehicle has 20 s to leave its lane, which shows
        // that it gave way and was not simply stuck.
        run.Run(20f);
        Assert.DoesNotContain(minorEnd.ActiveAIVehicles, v => v == waiting);
    }

    /// <summary>
    /// Must not be shorter than the rig's own step: NetworkTrafficRun.Run cuts to whole steps, and
    /// a shorter time would run nothing.
    /// </summary>
    private const float TrafficRigStep = 0.02f;

    /// <summary>
    /// Places one vehicle on a given lane. It asks for a spawn there until the manager's total
    /// rises, at most 200 times, takes the last vehicle in the lane's list as the new one and then
    /// moves it by overwriting its progress. If the lane is still empty after that, Last throws and
    /// the test fails.
    /// </summary>
    private static AIVehicleLaneData Spawn(NetworkTrafficRun run, TrafficLaneData lane, float progress)
    {
        TrafficRoadData road = run.Built.Map.RoadData[lane.RoadID];
        int before = run.Manager.TotalAIVehicles;
        for (int i = 0; i < 200 && run.Manager.TotalAIVehicles == before; i++)
        {
            run.Manager.SpawnRandomTrafficVehicle(lane.RoadID, road.Lanes.IndexOf(lane));
        }

        AIVehicleLaneData record = lane.ActiveAIVehicles.Last();
        record.VehicleProgress = progress;
        return record;
    }
}
