using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MotoPatrol.Engine;

/// <summary>
/// Many static boxes and upright cylinders as one collider, each placed in the object's own space:
/// a city's walls and tree trunks as one component instead of a scene object and a collider each.
/// Every solid collides as the matching <see cref="BoxCollider"/> or <see cref="CylinderCollider"/>
/// on an object of its own would. A hit, a touch or a ray reports this collider and its object, so
/// a set is for solids that nothing tells apart (the layer, tag and friction are the set's).
/// </summary>
/// <remarks>
/// Always static, like <see cref="MeshCollider"/>: under a rigid body it stays where it is and a
/// warning is logged. The physics world keeps one shape per solid and nothing else; the solids
/// share a unit box and a unit cylinder scaled and turned into place, so a solid costs its shape
/// and its place in the broad phase.
/// </remarks>
public sealed class StaticSolids : Collider
{
    [Copied]
    private List<Solid> _solids = new();

    /// <summary>Number of solids in the set.</summary>
    public int Count => _solids.Count;

    /// <summary>Adds a box of full lengths <paramref name="size"/> around <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null) =>
        Add(new Solid(SolidKind.Box, center, Vector3.Max(Vector3.Abs(size), new Vector3(1e-3f)), rotation ?? Quaternion.Identity));

    /// <summary>Adds an upright cylinder of <paramref name="radius"/> and full <paramref name="height"/> around <paramref name="center"/>.</summary>
    public void AddCylinder(Vector3 center, float radius, float height)
    {
        float r = FloatMath.Max(1e-3f, radius);
        Add(new Solid(SolidKind.Cylinder, center, new Vector3(r, FloatMath.Max(1e-3f, height), r), Quaternion.Identity));
    }

    internal override bool CanMove => false;

    internal override bool IsConvex => false;

    internal override float Volume(Vector3 scale) => 0f;

    internal override RigidBodyShape? CreateConvex(Vector3 scale) => null;

    /// <summary>Makes one shape per solid, placed in the object's frame with <paramref name="scale"/> applied.</summary>
    internal void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // The object's scale stretches the turned solid as it would stretch a child object's.
        JMatrix objectScale = JMatrix.CreateScale(scale.X, scale.Y, scale.Z);
        foreach (Solid s in _solids)
        {
            RigidBodyShape unit = s.Kind == SolidKind.Box ? UnitBox : UnitCylinder;
            JMatrix linear = objectScale * s.Rotation.ToJMatrix() * JMatrix.CreateScale(s.Size.X, s.Size.Y, s.Size.Z);
            into.Add(new ColliderShape(this, unit, (s.Center * scale).ToJ(), linear));
        }
    }

    private void Add(in Solid solid)
    {
        _solids.Add(solid);
        MarkChanged();
    }

    /// <summary>The unit solids every set scales: a 1 m box, and a cylinder 1 m tall of radius 1 m (so 2 m across).</summary>
    private static readonly BoxShape UnitBox = new(1f, 1f, 1f);

    private static readonly CylinderShape UnitCylinder = new(1f, 1f);

    private enum SolidKind : byte
    {
        Box,
        Cylinder,
    }

    private readonly record struct Solid(SolidKind Kind, Vector3 Center, Vector3 Size, Quaternion Rotation);
}
