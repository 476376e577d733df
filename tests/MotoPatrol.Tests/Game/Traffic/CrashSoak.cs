using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>
/// The game's gameplay scene ridden by the autopilot through traffic made denser than a ride's,
/// so that the motorbike runs into vehicles: each second the traffic invariants are checked and
/// off-lane vehicles are watched as they drive back.
/// </summary>
internal sealed class CrashSoak : IDisposable
{
    private readonly GameplayFixture _fixture;

    public CrashSoak(int vehicles)
    {
        _fixture = new GameplayFixture();
        SceneObject pilot = Engine.CreateObject("Autopilot");
        Engine.KeepAcrossLoads(pilot);
        // The pilot keeps to the free ride, so that the traffic stays on all along.
        pilot.Add<Autopilot>().takeMissions = false;
        Assert.True(_fixture.Host.RunUntil(() => GameManager.Instance?.Player is not null && GameManager.Instance.LoadingPanel?.IsSelfActive == false, 60f),
            "the pilot never began to ride");
        Vehicles = vehicles;
    }

    public GameEngine Engine => _fixture.Engine;

    public TrafficLaneManager Manager => TrafficLaneManager.Instance!;

    public int Vehicles { get; }

    public int MostOffLaneAtOnce { get; private set; }

    /// <summary>Runs <paramref name="seconds"/> of play, topping the traffic up to its count and checking it every second.</summary>
    public void Run(float seconds)
    {
        int frames = (int)(seconds / GameTestHost.Step);
        for (int f = 0; f < frames; f++)
        {
            if (f % 50 == 0)
            {
                TopUp();
                Check();
            }

            Engine.Frame(GameTestHost.Step);
        }

        Check();
    }

    private readonly HashSet<AICarHandler> _seen = new();

    /// <summary>Times vehicles left their lane, over every vehicle seen (a despawn does not lose them).</summary>
    public int Detached => _seen.Sum(h => h.TimesDetached);

    /// <summary>Times vehicles left their lane by exploding on it.</summary>
    public int WreckedOnLane => _seen.Sum(h => h.TimesWreckedOnLane);

    public int Rejoined => _seen.Sum(h => h.TimesRejoined);

    public int Routes => _seen.Sum(h => h.RoutesPublished);

    public int Exploded => _seen.Count(h => h.IsDestroyed);

    /// <summary>Vehicles the manager put back on their lanes because they were far from the player.</summary>
    public int Recovered => _seen.Sum(h => h.TimesReset);

    /// <summary>Vehicles off their lanes now.</summary>
    public int OffLaneNow => _seen.Count(h => h.SelfVehicleData is { IsOnRoad: false });

    private void TopUp()
    {
        TrafficLaneManager m = Manager;
        for (int i = 0; i < 2000 && m.TotalAIVehicles < Vehicles && !m.IsDespawning && m.CachedActiveMap >= 0; i++)
        {
            m.SpawnRandomTrafficVehicle(-1, -1);
        }
    }

    private void Check()
    {
        TrafficLaneManager m = Manager;
        if (m.IsDespawning || m.ActiveMapTrafficData is null)
        {
            return;
        }

        int records = 0;
        int offLane = 0;
        var counts = new int[5];
        foreach (TrafficRoadData road in m.ActiveMapTrafficData.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                Assert.Equal(lane.ActiveAIVehicles.Count, lane.TotalActiveAIVehicles);
                foreach (AIVehicleLaneData v in lane.ActiveAIVehicles)
                {
                    records++;
                    counts[v.CalculationMode]++;
                    Assert.InRange(v.VehicleProgress, 0f, 1f);
                    VehicleTrafficData c = m.CarObjects[v.VehicleID];
                    if (c.CarHandler is not null)
                    {
                        _seen.Add(c.CarHandler);
                    }

                    if (!c.IsOnRoad && v.CalculationMode < 3 && c.VehicleRigidbody is not null)
                    {
                        offLane++;
                        // A vehicle off its lane is on the city's ground (or, knocked off the quay, on the
                        // harbour floor), not fallen through it or flung away.
                        Vector3 p = c.VehicleRigidbody.Position;
                        Assert.True(p.Y > CityPlan.WaterLevel - 8f && p.Y < 30f, $"vehicle {v.VehicleID} off its lane at {p}");
                    }
                }
            }
        }

        Assert.Equal(m.TotalAIVehicles, records);
        Assert.Equal(m.CarObjects.Count, records);
        Assert.Equal(new[] { m.CalcMode0Count, m.CalcMode1Count, m.CalcMode2Count, m.CalcMode3Count, 0 }, counts);
        MostOffLaneAtOnce = Math.Max(MostOffLaneAtOnce, offLane);
        LogEntry? error = Engine.Log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error);
        Assert.True(error is null || error.Value.Level != LogLevel.Error, $"error logged: {error?.Message}");
    }

    public void Dispose() => _fixture.Dispose();
}
