using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>
/// Follows the traffic's vehicles from frame to frame: how far each one moved in the last frame
/// beyond what its speed (its body's, or its lane's) carried it, which is what a player sees as a
/// jump. A vehicle counts only while it keeps the same object.
/// </summary>
internal sealed class VehicleMoveTracker
{
    private readonly Dictionary<VehicleTrafficData, (SceneObject Obj, Vector3 Position, float Speed)> _last = new();

    /// <summary>Forgets every vehicle's last place (after the camera has been moved away, say).</summary>
    public void Clear() => _last.Clear();

    /// <summary>
    /// Records where <paramref name="c"/> stands now; true, with where it stood a frame ago and its
    /// move beyond its speed, when it was seen then with the same object.
    /// </summary>
    public bool Track(VehicleTrafficData c, out Vector3 from, out Vector3 to, out float jump)
    {
        from = to = default;
        jump = 0f;
        if (c.VehicleRigidbody is not { } body || c.VehicleObj is not { } obj)
        {
            _last.Remove(c);
            return false;
        }

        to = body.Transform.Position;
        float speed = body.IsKinematic ? 0f : body.Velocity.Length();
        bool seen = _last.TryGetValue(c, out var last) && last.Obj == obj;
        _last[c] = (obj, to, speed);
        if (!seen)
        {
            return false;
        }

        from = last.Position;
        float allowed = (FloatMath.Max(speed, last.Speed) + c.Speed * TrafficLaneManager.SpeedScale + 2.5f) * GameTestHost.Step;
        jump = Vector3.Distance(from, to) - allowed;
        return true;
    }
}
