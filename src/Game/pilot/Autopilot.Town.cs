using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Riding a city made from a road network file: along the lanes' centre lines, on through a
/// movement chosen at random at each junction; on a mission along the navigation marker's way,
/// slowing for its bends, and after a chase target as in the built-in city.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>The points still to ride (x, z), in order; refilled a lane and a movement at a time.</summary>
    private readonly List<Vector2> _townRoute = new();

    private Dictionary<NetworkLane, List<NetworkMovement>>? _townMovements;
    private NetworkLane? _townLane;
    private float _townStuck;

    /// <summary>Rides the town's lanes when the ride is on one; false in the built-in city.</summary>
    private bool RideTown(Transform bike, MotorbikeController controller)
    {
        if (GameScenes.Town is not { } town)
        {
            return false;
        }

        GameManager? gm = GameManager.Instance;
        if (takeMissions && gm is { mission_continue: true } && gm.mapObjNavi?.Get<MissionNavigator>() is { HasRoute: true, Route: { } way })
        {
            RideTownMission(bike, controller, way);
            _townRoute.Clear();
            return true;
        }

        var position = new Vector2(bike.Position.X, bike.Position.Z);
        if (_townLane is null || _townRoute.Count == 0)
        {
            StartTownRoute(town, position);
        }

        // Points within reach are ridden; the route grows a lane ahead.
        while (_townRoute.Count > 1 && Vector2.Distance(_townRoute[0], position) < 8f)
        {
            _townRoute.RemoveAt(0);
        }

        if (_townRoute.Count < 6)
        {
            ExtendTownRoute(town);
        }

        Vector2 aim2 = _townRoute[0] - position;
        var aim = new Vector3(aim2.X, 0f, aim2.Y);
        Vector3 heading = new(bike.Forward.X, 0f, bike.Forward.Z);
        float angle = Angles.SignedAngle(heading, aim, WorldAxes.Up);
        float speed = controller.Speed;
        float wanted = FloatMath.Abs(angle) > 30f ? turnSpeed * 0.7f : cruiseSpeed * 0.7f;
        Hold(GameManager.ThrottleControl, speed < wanted);
        Hold(GameManager.BrakeControl, speed > wanted + 8f);
        Hold(GameManager.RightControl, angle > 4f);
        Hold(GameManager.LeftControl, angle < -4f);
        Hold(GameManager.HandbrakeControl, false);
        Hold(GameManager.BoostControl, false);

        TownStuck(position, speed);
        return true;
    }

    /// <summary>Standing still for 4 s (not on purpose behind a target): Reset, and the way starts afresh.</summary>
    private void TownStuck(Vector2 position, float speed, bool waiting = false)
    {
        _townStuck = speed < 3f && !waiting ? _townStuck + Time.DeltaTime : 0f;
        if (_townStuck > 4f)
        {
            _townStuck = 0f;
            Engine.Ui.PressButton("Reset button");
            Log.Info($"The pilot was stuck at ({position.X:0.0}, {position.Y:0.0}) and pressed Reset.");
            _townRoute.Clear();
            Resets++;
        }
    }

    /// <summary>Along the marker's way: at a point a little ahead on it, no faster than lets the brakes take its next bends.</summary>
    private void RideTownMission(Transform bike, MotorbikeController controller, StreetRoute way)
    {
        Vector3 position = bike.Position;
        Vector3 heading = Flat(bike.Forward);
        float speed = controller.Speed;
        float ahead = 7f + speed / 3.6f * 0.35f;
        way.PointAlong(ahead, out Vector3 aimPoint, out _);
        float angle = Angles.SignedAngle(heading, Flat(aimPoint - position), WorldAxes.Up);

        // The bends on the next stretch of the way: each one sets the speed it can be reached at.
        float wanted = missionSpeed;
        float vt = turnSpeed / 3.6f;
        for (float s = 10f; s <= 90f; s += 10f)
        {
            if (!way.PointAlong(s, out _, out Vector3 before) || !way.PointAlong(s + 10f, out _, out Vector3 after))
            {
                break;
            }

            float bend = FloatMath.Abs(Angles.SignedAngle(before, after, WorldAxes.Up));
            if (bend > 25f)
            {
                // A town's corners are tight (the path through a junction, not a wide grid crossing).
                float cornerSpeed = bend > 100f ? 14f / 3.6f : bend > 60f ? 24f / 3.6f : vt;
                wanted = FloatMath.Min(wanted, FloatMath.Sqrt(cornerSpeed * cornerSpeed + 2f * 8f * FloatMath.Max(0f, s - 6f)) * 3.6f);
            }
        }

        if (FloatMath.Abs(angle) > 35f)
        {
            wanted = FloatMath.Min(wanted, FloatMath.Abs(angle) > 100f ? 12f : FloatMath.Abs(angle) > 60f ? 24f : turnSpeed);
        }

        // Close to the objective and facing it (a gate ahead): straight at it.
        if (MissionObjective() is Vector3 objective)
        {
            Vector3 toObjective = Flat(objective - position);
            float direct = Angles.SignedAngle(heading, toObjective, WorldAxes.Up);
            if (toObjective.Length() < 30f && FloatMath.Abs(direct) < 25f)
            {
                angle = direct;
            }
        }

        bool chasing = FollowTarget(position, heading, controller, ref angle, ref wanted);
        if (CatchingUp && FloatMath.Abs(angle) < 35f)
        {
            wanted = FloatMath.Max(wanted, FloatMath.Min(controller.topSpeed, catchUpSpeed) * 0.8f);
        }

        if (HoldBackingUp())
        {
            return;
        }

        HoldRide(controller, wanted, chasing ? 3f : 6f, angle, 4f, FloatMath.Abs(angle) < 15f && speed > 40f && speed < wanted - 10f);
        TownStuck(new Vector2(position.X, position.Z), speed, chasing && wanted < 3f);
    }

    private void StartTownRoute(NetworkCity town, Vector2 position)
    {
        _townMovements ??= town.Movements.GroupBy(m => m.From).ToDictionary(g => g.Key, g => g.ToList());
        (Vector3 spot, _) = town.NearestSpot(new Vector3(position.X, 0f, position.Y), WorldAxes.Forward);
        var at = new Vector2(spot.X, spot.Z);
        NetworkLane best = town.Lanes[0];
        float bestDistance = float.MaxValue;
        foreach (NetworkLane lane in town.Lanes)
        {
            for (int i = 0; i + 1 < lane.Shape.Length; i++)
            {
                float d = Polygons.SegmentDistance(at, lane.Shape[i], lane.Shape[i + 1], out _);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = lane;
                }
            }
        }

        _townLane = best;
        _townRoute.Clear();
        bool ahead = false;
        foreach (Vector2 p in best.Shape)
        {
            // From the point nearest the motorbike on.
            ahead |= Vector2.Distance(p, at) < 12f;
            if (ahead)
            {
                _townRoute.Add(p);
            }
        }

        _townRoute.Add(best.Shape[^1]);
    }

    private void ExtendTownRoute(NetworkCity town)
    {
        if (_townLane is null || _townMovements is null || !_townMovements.TryGetValue(_townLane, out List<NetworkMovement>? ways))
        {
            return;
        }

        // Straight on more often than not; never back the way it came.
        List<NetworkMovement> forward = ways.Where(m => m.Connection.Direction != 't').ToList();
        List<NetworkMovement> choice = forward.Count > 0 ? forward : ways;
        NetworkMovement move = choice.FirstOrDefault(m => m.Connection.Direction == 's' && Random.Range(0, 3) > 0)
            ?? choice[Random.Range(0, choice.Count)];
        foreach (Vector2 p in move.Path)
        {
            _townRoute.Add(p);
        }

        foreach (Vector2 p in move.To.Shape)
        {
            _townRoute.Add(p);
        }

        _townLane = move.To;
    }
}
