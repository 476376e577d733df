using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MotoPatrol.Engine;

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    bool IsTrigger { get; }
}

/// <summary>A convex collider shape placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
    }

    /// <summary>Settable so that a spare shape of a solids set can serve another set.</summary>
    public Collider Owner { get; set; }

    public bool IsTrigger { get; set; }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index)
        : base(mesh, index)
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
    }

    public Collider Owner { get; }

    public bool IsTrigger { get; }
}

/// <summary>
/// The shapes of one collider. Nearly every collider has exactly one, kept in a field; only a mesh
/// collider's triangles need a list. Kept as a field of the collider and changed in place.
/// </summary>
internal struct ShapeSet
{
    private RigidBodyShape? _first;
    private List<RigidBodyShape>? _rest;

    public readonly int Count => _first is null ? 0 : 1 + (_rest?.Count ?? 0);

    public void Add(RigidBodyShape shape)
    {
        if (_first is null)
        {
            _first = shape;
            return;
        }

        (_rest ??= new List<RigidBodyShape>()).Add(shape);
    }

    public void Clear()
    {
        _first = null;
        _rest?.Clear();
    }

    /// <summary>Makes room for <paramref name="count"/> shapes in all, so that adding that many later grows nothing.</summary>
    public void EnsureCapacity(int count)
    {
        if (count > 1)
        {
            (_rest ??= new List<RigidBodyShape>(count - 1)).EnsureCapacity(count - 1);
        }
    }

    public readonly Enumerator GetEnumerator() => new(_first, _rest);

    /// <summary>Walks the first shape, then the rest, without allocating.</summary>
    public struct Enumerator
    {
        private readonly RigidBodyShape? _first;
        private readonly List<RigidBodyShape>? _rest;
        private int _index;

        public Enumerator(RigidBodyShape? first, List<RigidBodyShape>? rest)
        {
            _first = first;
            _rest = rest;
            _index = -1;
            Current = null!;
        }

        public RigidBodyShape Current { get; private set; }

        public bool MoveNext()
        {
            if (_first is null)
            {
                return false;
            }

            _index++;
            if (_index == 0)
            {
                Current = _first;
                return true;
            }

            if (_rest is not null && _index - 1 < _rest.Count)
            {
                Current = _rest[_index - 1];
                return true;
            }

            return false;
        }
    }
}
