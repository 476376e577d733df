using System.Numerics;

namespace MotoPatrol.Game;

/// <summary>
/// A road network as a network file describes it, in the game's plane: x east and z north in
/// metres, recentred so that the middle of the network's box is the origin. Only what makes a
/// city is kept: the streets' lanes with their shapes, widths and speeds, the junctions with
/// their outlines, the connections between lanes (through the junctions' internal lanes), the
/// traffic-light programmes and, from a polygon file, the buildings and water.
/// </summary>
public sealed class RoadNetwork
{
    public List<NetworkEdge> Edges { get; } = new();

    public List<NetworkJunction> Junctions { get; } = new();

    public List<NetworkConnection> Connections { get; } = new();

    public List<NetworkSignalProgramme> Signals { get; } = new();

    public List<NetworkPolygon> Polygons { get; } = new();

    /// <summary>What was skipped or repaired while reading, one line each.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>What was subtracted from the file's coordinates (x, y of the file) to centre the network.</summary>
    public Vector2 Shift { get; internal set; }

    /// <summary>Corners of the box round every kept lane and junction, in the game's plane (x, z).</summary>
    public Vector2 Min { get; internal set; }

    public Vector2 Max { get; internal set; }

    private Dictionary<string, NetworkLane>? _laneById;
    private Dictionary<string, NetworkEdge>? _edgeById;
    private Dictionary<string, NetworkJunction>? _junctionById;

    public NetworkLane? Lane(string id)
    {
        _laneById ??= Edges.SelectMany(e => e.Lanes).GroupBy(l => l.Id).ToDictionary(g => g.Key, g => g.First());
        return _laneById.GetValueOrDefault(id);
    }

    public NetworkEdge? Edge(string id)
    {
        _edgeById ??= Edges.GroupBy(e => e.Id).ToDictionary(g => g.Key, g => g.First());
        return _edgeById.GetValueOrDefault(id);
    }

    public NetworkJunction? Junction(string id)
    {
        _junctionById ??= Junctions.GroupBy(j => j.Id).ToDictionary(g => g.Key, g => g.First());
        return _junctionById.GetValueOrDefault(id);
    }

    /// <summary>The edges a vehicle drives on (not the paths through junctions, nor footways).</summary>
    public IEnumerable<NetworkEdge> Streets => Edges.Where(e => !e.IsInternal);

    internal void Reindex()
    {
        _laneById = null;
        _edgeById = null;
        _junctionById = null;
    }
}

/// <summary>One direction of a street between two junctions, or a path through a junction (<see cref="IsInternal"/>).</summary>
public sealed class NetworkEdge
{
    public required string Id { get; init; }

    public string From { get; init; } = "";

    public string To { get; init; } = "";

    public bool IsInternal { get; init; }

    public int Priority { get; init; }

    /// <summary>Lanes by their index in the file: 0 is the rightmost.</summary>
    public List<NetworkLane> Lanes { get; } = new();
}

public sealed class NetworkLane
{
    /// <summary>Lane width when the file gives none.</summary>
    public const float DefaultWidth = 3.2f;

    public required string Id { get; init; }

    public required NetworkEdge Edge { get; init; }

    /// <summary>0 is the rightmost lane of its edge.</summary>
    public int Index { get; init; }

    public float Width { get; init; } = DefaultWidth;

    /// <summary>Speed limit in m/s.</summary>
    public float Speed { get; init; } = 13.9f;

    /// <summary>Whether motor vehicles may use it (not a footway, cycle track or rail).</summary>
    public bool Drivable { get; init; } = true;

    /// <summary>The centre line, in the game's plane (x, z), at least two points, no repeats.</summary>
    public Vector2[] Shape { get; set; } = Array.Empty<Vector2>();

    public float Length => CurveFit.Length(Shape);

    /// <summary>Whether this is the rightmost lane cars may use (a footway or cycle lane may lie further right).</summary>
    public bool IsKerbLane
    {
        get
        {
            foreach (NetworkLane other in Edge.Lanes)
            {
                if (other.Drivable && other.Index < Index)
                {
                    return false;
                }
            }

            return true;
        }
    }
}

public sealed class NetworkJunction
{
    public required string Id { get; init; }

    /// <summary>The file's junction type: priority, traffic_light, right_before_left, dead_end...</summary>
    public string Type { get; init; } = "";

    public Vector2 Position { get; set; }

    /// <summary>The outline (may be empty); in the game's plane.</summary>
    public Vector2[] Shape { get; set; } = Array.Empty<Vector2>();

    public bool IsInternal => Type == "internal";
}

/// <summary>Which lane leads to which: from an edge's lane, through an internal lane, to another edge's lane.</summary>
public sealed class NetworkConnection
{
    public required string From { get; init; }

    public required string To { get; init; }

    public int FromLane { get; init; }

    public int ToLane { get; init; }

    /// <summary>The internal lane that carries the movement through the junction; null for none.</summary>
    public string? Via { get; init; }

    /// <summary>The traffic light that controls it; null for none.</summary>
    public string? Signal { get; init; }

    /// <summary>Its place in the light's phase strings; -1 for none.</summary>
    public int LinkIndex { get; init; } = -1;

    /// <summary>s straight, l left, r right, t turn round, L and R partly left and right.</summary>
    public char Direction { get; init; } = 's';

    /// <summary>Right of way: M major, m minor, = equal, s stop, w all-way stop, o/O signal off; ' ' when not given.</summary>
    public char State { get; init; } = ' ';
}

/// <summary>A traffic light's fixed programme: its phases in order, each a duration and a state per link.</summary>
public sealed class NetworkSignalProgramme
{
    public required string Id { get; init; }

    public float Offset { get; init; }

    public List<NetworkSignalPhase> Phases { get; } = new();

    public float CycleSeconds => Phases.Sum(p => p.Duration);
}

/// <summary>One phase: how long it lasts and one character per link (r red, y yellow, g yield-green, G green, u red-yellow, o/O off).</summary>
public readonly record struct NetworkSignalPhase(float Duration, string State);

/// <summary>An area of a polygon file: its kind (the map's key and value, "building.yes", "natural.water") and outline.</summary>
public sealed class NetworkPolygon
{
    public required string Type { get; init; }

    public required Vector2[] Shape { get; set; }

    public bool IsBuilding => Type.StartsWith("building", StringComparison.OrdinalIgnoreCase);

    public bool IsWater => Type.Contains("water", StringComparison.OrdinalIgnoreCase)
        || Type.Equals("natural.bay", StringComparison.OrdinalIgnoreCase)
        || Type.StartsWith("waterway", StringComparison.OrdinalIgnoreCase);
}
