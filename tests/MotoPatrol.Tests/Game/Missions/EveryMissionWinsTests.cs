using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Missions;

/// <summary>
/// Every template completes under every mission number once its objective is met: the motorbike
/// is put, frame after frame, at what the navigation marker points to (behind a target vehicle,
/// at its route's end once the vehicle has stopped there), and the mission's own triggers and
/// components decide.
/// </summary>
public sealed class EveryMissionWinsTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Gm;

    public static TheoryData<int, int> Cases()
    {
        var data = new TheoryData<int, int>();
        for (int template = 0; template < MissionTemplates.Count; template++)
        {
            for (int number = 0; number < MissionTemplates.Count; number++)
            {
                data.Add(template, number);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_template_completes_under_the_mission_number_when_its_objective_is_met(int template, int number)
    {
        _f.OfferNow(template, number);
        Gm.GO();
        _f.Frames(1);
        Assert.Equal(number, GameManager.missionNo);

        SceneObject mission = Gm.CurrentMission!;
        var navigator = Gm.mapObjNavi!.Get<MissionNavigator>()!;
        RigidBody body = Gm.bikeScript!.Body!;
        bool won = _f.Scene.Host.RunUntil(() =>
        {
            if (Gm.MC_Panel!.IsSelfActive || Gm.MF_Panel!.IsSelfActive)
            {
                return true;
            }

            if (navigator.CurrentObjective(Gm) is Transform objective)
            {
                Vector3 at = Where(mission, objective);
                body.Position = at;
                body.Velocity = Vector3.Zero;
                Gm.Player!.Transform.Position = at;
            }

            return false;
        }, 400f);

        Assert.True(won, $"template {template} as mission {number}: no result");
        Assert.True(Gm.MC_Panel!.IsSelfActive, $"template {template} as mission {number} failed");
    }

    /// <summary>Where a rider who has met the objective is: at it, 6 m behind a vehicle, at the route's end once the vehicle stopped there.</summary>
    private static Vector3 Where(SceneObject mission, Transform objective)
    {
        if (objective.Object.Get<WaypointRoute>() is { } route && objective.Object.Get<CarController>() is { } car)
        {
            if (route.Finished && mission.FindAllInChildren<ActivateTrigger>().FirstOrDefault(a => a.EndPoint && a.Object.IsActiveInTree) is { } end)
            {
                return end.Transform.Position;
            }

            Vector3 back = objective.Forward;
            back.Y = 0f;
            return objective.Position - Vector3.Normalize(back) * 6f + new Vector3(0f, 0.5f, 0f);
        }

        return objective.Position;
    }
}
