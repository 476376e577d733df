/*
 * Puts a town loaded from a road network file under the real gameplay scene and checks that
 * traffic, lights, minimap, start and reset all follow it. The town is handed over through the
 * static GameScenes.UseTown, so it must be set before the fixture builds the scene and cleared
 * afterwards.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.City.Network;

public class NetworkTownSceneTests
{
    [Fact]
    public void TheGameplaySceneRidesATownBuiltFromANetworkFile()
    {
        NetworkCity town = NetworkFixtures.City("four-way-light.net.xml");
        GameScenes.UseTown(town);
        try
        {
            using var game = new GameplayFixture();
            GameManager gm = game.Gm;
            Assert.Null(gm.City);
            Assert.Same(town, gm.Town);
            TrafficLaneManager traffic = game.Engine.FindObject("TrafficLaneManager")!.Get<TrafficLaneManager>()!;
            // Road data with a negative IntersectionID is left out; over the rest, the lane counts
            // must add up to one lane per movement of the town.
            Assert.Equal(town.Movements.Count, traffic.TrafficData[0].RoadData.Where(r => r.IntersectionID >= 0).Sum(r => r.LaneCount));
            Assert.Equal(MissionTemplates.Count, gm.mission_Prefabs.Count);
            Assert.NotNull(game.Engine.FindObject("Traffic light NC_0"));

            // The minimap shows the town: its carriageways are painted where its lanes run.
            MiniMap map = gm.MiniMap!.Get<MiniMap>()!;
            Assert.True(map.worldMin.X < town.Min.X && map.worldMax.Y > town.Max.Y);

            game.StartRiding();
            game.LetAdvertsPass();
            Vector3 start = gm.Player!.Transform.Position;
            Assert.True(town.IsOnRoad(new Vector2(start.X, start.Z)), $"the motorbike starts off the road at {start}");

            // A reset puts the motorbike back on the nearest lane, facing along it.
            gm.Player.Transform.Position = new Vector3(30f, 0.5f, 30f);
            game.Engine.Ui.PressButton("Reset button");
            game.Run(1f);
            Vector3 reset = gm.Player.Transform.Position;
            // The distance is negative on the carriageway, so below zero means on the road, not
            // merely near it.
            Assert.True(town.DistanceToRoad(new Vector2(reset.X, reset.Z), out _) < 0f, $"reset to {reset}");

            // The traffic drives, and its lights change.
            TrafficSignals signals = game.Engine.FindObject("Traffic lights")!.Get<TrafficSignals>()!;
            int phase = signals.Signals[0].Phase;
            // The run must be long enough to leave the first phase, yet not end when the cycle has
            // come back to it.
            game.Run(25f);
            Assert.NotEqual(phase, signals.Signals[0].Phase);
            Assert.True(traffic.TotalAIVehicles > 0);
        }
        finally
        {
            // The town is static state, so without this a failed assertion would leave it set for
            // later tests.
            GameScenes.UseTown(null);
        }
    }
}
