using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// The police siren: vehicles near a monitored transform whose siren is on give way to it.
public sealed partial class TrafficLaneManager
{
    /// <summary>How far behind a vehicle on its road the siren makes it give way.</summary>
    public float SirenReachBehind = 40f;

    /// <summary>How far to either side of a vehicle's lane the motorbike counts as on the same road.</summary>
    public float SirenRoadHalfWidth = 7.5f;

    /// <summary>The speed factor a vehicle giving way in the kerb lane slows down to.</summary>
    public const float SirenCrawlSpeed = 0.3f;

    /// <summary>Cosine of the largest angle between the motorbike's heading and a vehicle's for the vehicle to give way.</summary>
    public const float SirenSameWayCos = 0.7071f;

    private bool _sirenOn;
    private Vector3 _sirenPosition;
    private Vector2 _sirenHeading;

    /// <summary>The monitored transform whose siren was last looked up, and that siren (on it or below it).</summary>
    private Transform? _sirenHolder;

    private policeSirens? _siren;

    /// <summary>Whether a monitored transform's siren sounds this pass, and where.</summary>
    private void ReadSirens()
    {
        _sirenOn = false;
        for (int m = 0; m < TrafficMonitoredTransforms.Count; m++)
        {
            Transform t = TrafficMonitoredTransforms[m];
            if (t.Object.IsDestroyed)
            {
                continue;
            }

            if (t != _sirenHolder || _siren is null || _siren.IsDestroyed)
            {
                _sirenHolder = t;
                _siren = t.Object.FindInChildren<policeSirens>(includeInactive: true);
            }

            if (_siren is { SirenOn: true })
            {
                _sirenOn = true;
                _sirenPosition = t.Position;
                Vector3 forward = t.Forward;
                Vector2 flat = new(forward.X, forward.Z);
                float length = flat.Length();
                _sirenHeading = length > 1e-4f ? flat / length : Vector2.Zero;
                return;
            }
        }
    }

    /// <summary>
    /// A vehicle held by the player's siren before the end of a lane of an ordinary road: it moves
    /// over one lane toward the kerb when that lane has room for it (true: the record has changed
    /// lanes); in the kerb lane, or without room, it slows to a crawl.
    /// </summary>
    private bool GiveWayToSiren(TrafficRoadData road, TrafficLaneData lane, int laneIndex, int recordIndex, AIVehicleLaneData v, VehicleTrafficData c, float dt)
    {
        if (road.IntersectionID >= 0)
        {
            return false;
        }

        int kerb = road.LaneCount - 1;
        if (laneIndex < kerb)
        {
            TrafficLaneData kerbward = road.Lanes[laneIndex + 1];
            if (CanJoinLane(kerbward, v, DistanceBetweenVehicles, false))
            {
                bool curve = v.CalculationMode < 3;
                Vector3 offset = lane.Bezier.GetPosition(v.VehicleProgress, curve) - kerbward.Bezier.GetPosition(v.VehicleProgress, curve);
                // A slide still under way (onto the lane after a drive back, or an earlier change)
                // carries on from where the vehicle stands: dropped, the vehicle would jump there.
                c.LaneChangePositionOffset = c.IsChangingLane ? c.LaneChangePositionOffset + offset : offset;
                c.IsChangingLane = true;
                // Where the vehicle should stand is now on the new lane; with the offset it stays where it was.
                c.LastTargetPosition -= offset;
                LeaveLane(lane, recordIndex);
                float progress = v.VehicleProgress;
                float speed = v.VehicleSpeed;
                v.Restart(progress);
                v.VehicleSpeed = speed;
                JoinLane(kerbward, v);
                return true;
            }
        }

        if (v.VehicleSpeed >= SirenCrawlSpeed)
        {
            v.VehicleSpeed -= dt;
        }

        return false;
    }
}
