using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The pilot in a chase: near a target vehicle it rides straight at it while the road between
/// them is clear, and along the navigation marker's way round the corners when it is not, and
/// holds the distance the chase asks for: close enough to wear a health target down, near enough
/// behind a keep-close target, and right up behind a parked one to set it off. A target coming
/// its way is let by and then followed.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>Distance the pilot keeps behind a target whose health it drains, m (the drain works within 30).</summary>
    public float healthChaseGap = 13f;

    /// <summary>Distance the pilot keeps behind a target it must not lose, m (it gets away at 150).</summary>
    public float keepCloseGap = 22f;

    /// <summary>Distance within which the pilot holds its distance to the target, m.</summary>
    public float chaseRange = 70f;

    /// <summary>Whether the pilot is following a target vehicle now.</summary>
    public bool Chasing { get; private set; }

    /// <summary>Whether the pilot is riding the streets to catch up with a target vehicle that got ahead.</summary>
    public bool CatchingUp { get; private set; }

    /// <summary>Whether the pilot, turned the way a parked target faces, backs up to it to set it off.</summary>
    public bool BackingUp { get; private set; }

    /// <summary>
    /// In a chase, the aim and the speed that follow the target; false (nothing changed) when no
    /// target vehicle is near.
    /// </summary>
    private bool FollowTarget(Vector3 position, Vector3 heading, MotorbikeController bike, ref float angle, ref float wanted)
    {
        Chasing = false;
        CatchingUp = false;
        BackingUp = false;
        GameManager? gm = GameManager.Instance;
        MissionNavigator? navigator = gm?.mapObjNavi?.Get<MissionNavigator>();
        Transform? target = gm is not null && gm.mission_continue ? navigator?.CurrentObjective(gm) : null;
        CarController? car = target?.Object.Get<CarController>();
        if (target is null || car is null)
        {
            return false;
        }

        Vector3 at = target.Position;
        Vector3 toTarget = at - position;
        toTarget.Y = 0f;
        float gap = toTarget.Length();
        // A target that must not get away is held onto up to nearly the distance it gets away at.
        float range = target.Object.Get<HealthDown>() is not null ? FloatMath.Max(chaseRange, HealthDown.GetAwayDistance - 15f) : chaseRange;
        if (gap > range)
        {
            // A target on the run is caught up with along the streets at the motorbike's own top speed.
            CatchingUp = car.Speed > 1f;
            return false;
        }

        Chasing = true;
        bool parked = car.Speed < 1f && car.topSpeed <= 0f;
        float keep = parked ? 5f : target.Object.Get<HealthDowns>() is not null ? healthChaseGap : keepCloseGap;
        Vector3 goal = at;
        if (parked)
        {
            // A parked target drives off the way it faces: come up from behind it, to be on its tail at once.
            Vector3 facing = target.Forward;
            facing.Y = 0f;
            facing = Vector3.Normalize(facing);
            if (Vector3.Dot(-toTarget, facing) > 0f && gap < 40f)
            {
                // Ahead of it: stop short, turn the way it faces and back up to it, so that it sets
                // off with the motorbike already going its way.
                angle = Angles.SignedAngle(heading, facing, WorldAxes.Up);
                bool turned = FloatMath.Abs(angle) < 20f;
                BackingUp = turned;
                wanted = turned ? 0f : gap > 22f && FloatMath.Abs(angle) > 120f ? 25f : 10f;
                return true;
            }

            Vector3 behind = at - facing * 14f;
            bool onItsTail = Vector3.Dot(toTarget, facing) > 0f && Vector3.Dot(heading, facing) > 0.8f;
            if (!onItsTail && Flat(behind - position).Length() > 3f)
            {
                goal = behind;
                keep = -Flat(behind - position).Length();
            }
        }

        // Straight at it along a clear road, else round the corner the marker's way takes.
        Vector3 aim = ClearRoad(position, goal) || navigator is not { HasRoute: true } ? goal - position : navigator.Aim - position;
        aim.Y = 0f;
        if (aim.LengthSquared() > 1e-4f)
        {
            angle = Angles.SignedAngle(heading, aim, WorldAxes.Up);
        }

        // A little faster than the target to close in, never so fast that its next turn comes too quick.
        wanted = Math.Clamp(car.Speed + (gap - keep) * 1.5f, 0f, FloatMath.Min(bike.topSpeed, FloatMath.Max(car.Speed + 25f, 45f)));
        if (navigator is { HasRoute: true } && Flat(navigator.Aim - at).Length() > 5f)
        {
            float vt = turnSpeed / 3.6f;
            float toTurn = Flat(navigator.Aim - position).Length();
            wanted = FloatMath.Min(wanted, FloatMath.Sqrt(vt * vt + 2f * 8f * FloatMath.Max(0f, toTurn - 10f)) * 3.6f);
        }

        if (parked && keep < 0f)
        {
            wanted = FloatMath.Min(wanted, 45f);
        }

        Vector3 carForward = target.Forward;
        carForward.Y = 0f;
        if (!parked && car.Speed > 5f && Vector3.Dot(carForward, -toTarget) > 0.5f * gap && Vector3.Dot(heading, toTarget) > 0f)
        {
            // The target comes this way: keep to the lane and wait for it to go by, then turn after it.
            angle = 0f;
            wanted = 0f;
            return true;
        }

        if (!parked && gap < 30f && Vector3.Dot(heading, toTarget) < 0f && Vector3.Dot(carForward, heading) > 0.7f)
        {
            // The target is right behind, going this way: pull over to the other lane and let it by.
            var left = new Vector3(-heading.Z, 0f, heading.X);
            angle = Angles.SignedAngle(heading, heading * 10f + left * 5f, WorldAxes.Up);
            wanted = FloatMath.Max(0f, car.Speed - 20f);
            return true;
        }

        // Into a bend at a speed the motorbike can hold, round on the spot for a U-turn.
        float off = FloatMath.Abs(angle);
        wanted = off > 100f ? FloatMath.Min(wanted, 12f) : off > 35f ? FloatMath.Min(wanted, turnSpeed) : off > 15f ? FloatMath.Min(wanted, 55f) : wanted;
        return true;
    }

    /// <summary>Whether the straight line between two places runs on the roads all the way.</summary>
    private static bool ClearRoad(Vector3 from, Vector3 to)
    {
        CityPlan plan = GameScenes.Plan;
        NetworkCity? town = GameManager.Instance?.Town;
        float length = Flat(to - from).Length();
        int steps = Math.Min(32, (int)(length / 4f) + 1);
        for (int i = 1; i <= steps; i++)
        {
            Vector3 p = Vector3.Lerp(from, to, i / (float)steps);
            if (town is not null ? !town.IsOnRoad(new Vector2(p.X, p.Z)) : !plan.IsOnRoad(p))
            {
                return false;
            }
        }

        return true;
    }
}
