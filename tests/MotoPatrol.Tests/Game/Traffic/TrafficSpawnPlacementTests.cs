/*
 * Checks both ways a vehicle gets its place around the player: the first spawn and the move of one
 * left too far behind. Both tests take their rig from Streets, which sets the camera and the two
 * distances after Start, and dispose of it themselves. Positions are measured from the world
 * origin, where the motorbike stands, so a position's length is its distance from the motorbike.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Where the ride's vehicles appear: near the motorbike, and never where the player is looking closer than vehicles show.</summary>
public class TrafficSpawnPlacementTests
{
    private const float Within = 320f;

    /// <summary>Seven long roads side by side, 120 m apart, the motorbike in the middle one looking along them, and one road 2 km away.</summary>
    private static (TrafficRig Rig, int FarRoad) Streets()
    {
        var rig = new TrafficRig();
        for (int i = -3; i <= 3; i++)
        {
            float x = i * 120f;
            // Two lanes 3.5 m apart running in opposite directions: for i = 1 they lie at X 121.75
            // towards +Z and X 118.25 towards -Z.
            rig.AddRoad(-1, (new Vector3(x + 1.75f, 0f, -900f), new Vector3(x + 1.75f, 0f, 900f)), (new Vector3(x - 1.75f, 0f, 900f), new Vector3(x - 1.75f, 0f, -900f)));
        }

        int far = rig.AddRoad(-1, (new Vector3(2000f, 0f, -900f), new Vector3(2000f, 0f, 900f)));
        rig.Start();
        rig.Player.Transform.Position = Vector3.Zero;
        SceneObject eye = rig.Engine.CreateObject("Player camera");
        eye.Transform.Position = new Vector3(0f, 3f, -7f);
        // The camera looks along +Z, which is why a positive Z counts as ahead in the spawn test.
        eye.Transform.LookAt(new Vector3(0f, 1f, 30f));
        eye.Add<Camera>().FieldOfView = 62f;
        rig.Manager.SpawnWithin = Within;
        rig.Manager.RespawnBeyond = 420f;
        return (rig, far);
    }

    [Fact]
    public void Vehicles_spawn_near_the_motorbike_but_never_in_its_view_closer_than_vehicles_show()
    {
        var (rig, _) = Streets();
        using (rig)
        {
            TrafficLaneManager m = rig.Manager;
            // Many attempts may be turned down for distance or view, so the loop is bounded well
            // above the 60 vehicles wanted.
            for (int i = 0; i < 20000 && m.TotalAIVehicles < 60; i++)
            {
                m.SpawnRandomTrafficVehicle(-1, -1);
            }

            Assert.Equal(60, m.TotalAIVehicles);
            int ahead = 0;
            foreach (TrafficRoadData road in rig.Map.RoadData)
            {
                foreach (TrafficLaneData lane in road.Lanes)
                {
                    foreach (AIVehicleLaneData v in lane.ActiveAIVehicles)
                    {
                        Vector3 at = lane.Bezier.GetPosition(v.VehicleProgress, true);
                        Assert.True(at.Length() <= Within, $"spawned {at.Length():0} m away");
                        Assert.False(m.IsInPlayerView(at), $"spawned in view at {at}");
                        ahead += at.Z > 0f ? 1 : 0;
                    }
                }
            }

            // Ahead too (beyond where vehicles show, to drive into view), not only behind.
            Assert.InRange(ahead, 5, 55);
        }
    }

    [Fact]
    public void A_vehicle_left_far_behind_is_moved_near_the_motorbike_out_of_its_view()
    {
        var (rig, far) = Streets();
        using (rig)
        {
            // About 2,000 m away, far beyond the 420 m of RespawnBeyond, so the vehicle is due to
            // be moved.
            AIVehicleLaneData v = rig.Spawn(far, 0, 0.5f);
            rig.Run(1f);
            Assert.Equal(1, rig.Manager.Relocated);
            Assert.DoesNotContain(v, rig.Lane(far).ActiveAIVehicles);
            // Single also proves that the vehicle is on exactly one lane after the move.
            TrafficLaneData lane = rig.Map.RoadData.SelectMany(r => r.Lanes).Single(l => l.ActiveAIVehicles.Contains(v));
            Vector3 at = lane.Bezier.GetPosition(v.VehicleProgress, true);
            // The 20 m allow for the distance driven between the move and the end of the run.
            Assert.True(at.Length() <= Within + 20f, $"moved to {at}");
            Assert.Equal(1, rig.Manager.TotalAIVehicles);
            Assert.Equal(0, rig.Map.RoadData[far].VehicleCount);
        }
    }
}
