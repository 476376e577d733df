using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace MotoPatrol.Engine;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private int _castMask;
    private RigidBody? _castIgnore;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> up to
    /// <paramref name="maxDistance"/> and returns the nearest solid collider on a layer of
    /// <paramref name="layerMask"/>. Triggers and bodies with collisions off are never hit; the
    /// "Ignore Casts" layer only when the mask has its bit (the default mask does not).
    /// A ray starting inside a collider hits it at distance 0.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit) =>
        CastRay(origin, direction, maxDistance, layerMask, null, out hit);

    /// <summary><see cref="CastRay(Vector3, Vector3, float, int, out RayHit)"/> with <see cref="Layers.DefaultCastMask"/>.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        CastRay(origin, direction, maxDistance, Layers.DefaultCastMask, null, out hit);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/>; the hit's distance is how far the sphere travelled before
    /// touching, its point is where it touched. Same filtering as <see cref="CastRay(Vector3, Vector3, float, int, out RayHit)"/>.
    /// </summary>
    public bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RayHit hit) =>
        CastSphere(origin, radius, direction, maxDistance, layerMask, null, out hit);

    /// <summary>
    /// <see cref="CastSphere(Vector3, float, Vector3, float, int, out RayHit)"/> that passes through the
    /// colliders of <paramref name="ignore"/> (a vehicle looking out from inside its own body).
    /// </summary>
    public bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, RigidBody? ignore, out RayHit hit)
    {
        hit = default;
        if (!CanQuery() || !Normalize(direction, out Vector3 dir) || !float.IsFinite(radius) || radius <= 0f || !IsFinite(origin))
        {
            return false;
        }

        _castMask = layerMask;
        _castIgnore = ignore;
        JVector o = origin.ToJ();
        JVector d = dir.ToJ();
        bool found = _world.DynamicTree.SweepCastSphere(radius, in o, in d, Limit(maxDistance), _sweepPre, null,
            out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        _castIgnore = null;
        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }

        hit.Point = pointB.ToNumerics();
        hit.Normal = FacingCaster(normal.ToNumerics(), dir);
        hit.Distance = lambda;
        hit.Collider = shape.Owner;
        return true;
    }

    /// <summary><see cref="CastSphere(Vector3, float, Vector3, float, int, out RayHit)"/> with <see cref="Layers.DefaultCastMask"/>.</summary>
    public bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit) =>
        CastSphere(origin, radius, direction, maxDistance, Layers.DefaultCastMask, out hit);

    /// <summary>A ray cast that passes through the colliders of <paramref name="ignore"/>.</summary>
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RigidBody? ignore, out RayHit hit)
    {
        hit = default;
        if (!CanQuery() || !Normalize(direction, out Vector3 dir) || !IsFinite(origin))
        {
            return false;
        }

        _castMask = layerMask;
        _castIgnore = ignore;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Limit(maxDistance), _rayPre, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _castIgnore = null;
        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }

        hit.Point = origin + dir * lambda;
        hit.Normal = FacingCaster(normal.ToNumerics(), dir);
        hit.Distance = lambda;
        hit.Collider = shape.Owner;
        return true;
    }

    private bool CanQuery()
    {
        if (_inStep)
        {
            _engine.Log.Error("Physics queries cannot run inside the simulation step.");
            return false;
        }

        if (_disposed)
        {
            return false;
        }

        if (_flushNeeded || _pending.Count > 0)
        {
            Flush();
        }

        UpdateSolidSets();
        return true;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape shape || shape.IsTrigger)
        {
            return false;
        }

        Collider c = shape.Owner;
        RigidBody? body = c.AttachedBody;
        if (body is not null && (body == _castIgnore || !body.DetectCollisions))
        {
            return false;
        }

        return Layers.InMask(_castMask, c.Object.Layer);
    }

    private static float Limit(float maxDistance) =>
        float.IsNaN(maxDistance) || maxDistance < 0f ? 0f : FloatMath.Min(maxDistance, 1e7f);

    private static bool Normalize(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        if (!float.IsFinite(len) || len < 1e-9f)
        {
            unit = default;
            return false;
        }

        unit = v / len;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 FacingCaster(Vector3 normal, Vector3 dir)
    {
        float len = normal.Length();
        if (len < 1e-9f)
        {
            return -dir;
        }

        normal /= len;
        return Vector3.Dot(normal, dir) > 0f ? -normal : normal;
    }
}
