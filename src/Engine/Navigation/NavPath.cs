using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// The result of <see cref="NavigationMesh.FindPath"/>. Keep one per agent and pass it to every
/// search: its lists keep their storage, so searching again does not allocate.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList;
    internal readonly List<int> PolygonList;

    public NavPath()
        : this(0)
    {
    }

    /// <summary>A path with room for <paramref name="corners"/> corners and twice as many polygons from the start.</summary>
    public NavPath(int corners)
    {
        CornerList = new List<Vector3>(corners);
        PolygonList = new List<int>(corners * 2);
    }

    /// <summary>How far the path gets; <see cref="NavPathStatus.Invalid"/> when there is none.</summary>
    public NavPathStatus Status { get; internal set; }

    /// <summary>
    /// The points to drive through, start first and end last (both on the mesh). Index it with a
    /// for loop to stay free of allocations.
    /// </summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>The polygons the path crosses, from the start polygon to the last one.</summary>
    public IReadOnlyList<int> Polygons => PolygonList;

    /// <summary>Total length of the path along its corners, in metres; 0 without corners.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < CornerList.Count; i++)
            {
                length += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            }

            return length;
        }
    }

    /// <summary>Forgets the corners and polygons and sets the status back to invalid.</summary>
    public void Clear()
    {
        CornerList.Clear();
        PolygonList.Clear();
        Status = NavPathStatus.Invalid;
    }
}
