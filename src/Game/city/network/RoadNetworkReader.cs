using System.Globalization;
using System.Numerics;
using System.Xml;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>A network or polygon file that cannot be used at all; the message says why, for the player.</summary>
public sealed class RoadNetworkException : Exception
{
    public RoadNetworkException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Reads a road network file (<c>.net.xml</c>) and a polygon file (<c>.poly.xml</c>) into a
/// <see cref="RoadNetwork"/>. The XML is read as a stream, with no document type processing
/// and no external entities, so a file cannot make the reader fetch or expand anything. What
/// cannot be used (lanes without a shape or with broken numbers, very short or self-crossing
/// lanes, footways, elements of no meaning for a city) is skipped with one warning each; a file
/// that is not well-formed XML is refused as a whole.
/// </summary>
public static class RoadNetworkReader
{
    /// <summary>Street lanes shorter than this are skipped.</summary>
    public const float MinStreetLaneLength = 1f;

    /// <summary>Points of a shape nearer than this to the point before are dropped.</summary>
    private const float RepeatTolerance = 0.01f;

    /// <summary>Files larger than this are refused (a converted large city is tens of MB).</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    private static readonly HashSet<string> KnownNetworkElements = new(StringComparer.Ordinal)
    {
        "net", "location", "type", "edge", "lane", "junction", "request", "connection", "tlLogic", "phase",
        "roundabout", "param", "neigh", "stopOffset", "restriction", "prohibition", "condition", "assignment",
        "function", "split", "offRampFreeSign",
    };

    public static RoadNetwork ReadFile(string path)
    {
        using Stream stream = Open(path);
        return Read(stream, Path.GetFileName(path));
    }

    /// <summary>Reads a network from a stream; <paramref name="name"/> names it in messages.</summary>
    public static RoadNetwork Read(Stream stream, string name = "network")
    {
        var network = new RoadNetwork();
        var unknown = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using XmlReader xml = XmlReader.Create(stream, SafeSettings());
            NetworkEdge? edge = null;
            NetworkSignalProgramme? programme = null;
            bool sawRoot = false;
            while (xml.Read())
            {
                if (xml.NodeType != XmlNodeType.Element)
                {
                    continue;
                }

                string element = xml.LocalName;
                if (!sawRoot)
                {
                    sawRoot = true;
                    if (element != "net")
                    {
                        throw new RoadNetworkException($"{name} is not a road network file (its first element is <{element}>, not <net>)");
                    }

                    continue;
                }

                switch (element)
                {
                    case "edge":
                        edge = ReadEdge(xml, network);
                        programme = null;
                        break;
                    case "lane":
                        if (edge is not null && xml.Depth == 2)
                        {
                            ReadLane(xml, edge, network);
                        }

                        break;
                    case "junction":
                        ReadJunction(xml, network);
                        edge = null;
                        break;
                    case "connection":
                        ReadConnection(xml, network);
                        edge = null;
                        break;
                    case "tlLogic":
                        programme = new NetworkSignalProgramme { Id = xml.GetAttribute("id") ?? "", Offset = Number(xml, "offset", 0f) };
                        network.Signals.Add(programme);
                        edge = null;
                        break;
                    case "phase":
                        if (programme is not null)
                        {
                            ReadPhase(xml, programme, network);
                        }

                        break;
                    default:
                        if (!KnownNetworkElements.Contains(element) && unknown.Add(element))
                        {
                            network.Warnings.Add($"unknown element <{element}> skipped");
                        }

                        break;
                }
            }

            if (!sawRoot)
            {
                throw new RoadNetworkException($"{name} is empty");
            }
        }
        catch (XmlException e)
        {
            throw new RoadNetworkException($"{name} is not a well-formed network file: {e.Message}", e);
        }

        network.Signals.RemoveAll(s =>
        {
            if (s.Phases.Count > 0 && s.CycleSeconds > 0f)
            {
                return false;
            }

            network.Warnings.Add($"traffic light {s.Id} has no usable phases; its junction keeps the ordinary rules");
            return true;
        });
        Recentre(network);
        network.Reindex();
        return network;
    }

    /// <summary>Reads the areas of a polygon file into <paramref name="network"/>, in its recentred plane.</summary>
    public static void ReadPolygonFile(string path, RoadNetwork network)
    {
        using Stream stream = Open(path);
        ReadPolygons(stream, network, Path.GetFileName(path));
    }

    public static void ReadPolygons(Stream stream, RoadNetwork network, string name = "polygons")
    {
        try
        {
            using XmlReader xml = XmlReader.Create(stream, SafeSettings());
            while (xml.Read())
            {
                if (xml.NodeType != XmlNodeType.Element || xml.LocalName != "poly")
                {
                    continue;
                }

                string id = xml.GetAttribute("id") ?? "?";
                Vector2[]? shape = Shape(xml.GetAttribute("shape"));
                if (shape is null || shape.Length < 3)
                {
                    network.Warnings.Add($"polygon {id} has no usable outline; skipped");
                    continue;
                }

                for (int i = 0; i < shape.Length; i++)
                {
                    shape[i] -= network.Shift;
                }

                network.Polygons.Add(new NetworkPolygon { Type = xml.GetAttribute("type") ?? "", Shape = shape });
            }
        }
        catch (XmlException e)
        {
            throw new RoadNetworkException($"{name} is not a well-formed polygon file: {e.Message}", e);
        }
    }

    private static Stream Open(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new RoadNetworkException($"{path} does not exist");
            }

            if (info.Length > MaxFileBytes)
            {
                throw new RoadNetworkException($"{path} is larger than {MaxFileBytes / (1024 * 1024)} MB");
            }

            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RoadNetworkException($"{path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>No document type definitions, no resolver: entities cannot expand or reach outside the file.</summary>
    private static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        IgnoreProcessingInstructions = true,
        MaxCharactersFromEntities = 0,
    };

    private static NetworkEdge? ReadEdge(XmlReader xml, RoadNetwork network)
    {
        string? id = xml.GetAttribute("id");
        string function = xml.GetAttribute("function") ?? "";
        if (string.IsNullOrEmpty(id))
        {
            network.Warnings.Add("an edge without an id skipped");
            return null;
        }

        if (function is "walkingarea" or "crossing")
        {
            return null;
        }

        var edge = new NetworkEdge
        {
            Id = id,
            From = xml.GetAttribute("from") ?? "",
            To = xml.GetAttribute("to") ?? "",
            IsInternal = function == "internal" || id.StartsWith(':'),
            Priority = (int)Number(xml, "priority", 0f),
        };
        network.Edges.Add(edge);
        return edge;
    }

    private static void ReadLane(XmlReader xml, NetworkEdge edge, RoadNetwork network)
    {
        string id = xml.GetAttribute("id") ?? $"{edge.Id}_{edge.Lanes.Count}";
        Vector2[]? shape = Shape(xml.GetAttribute("shape"));
        if (shape is null || shape.Length < 2)
        {
            if (!edge.IsInternal)
            {
                network.Warnings.Add($"lane {id} has no usable shape; skipped");
            }

            shape = null;
        }

        if (shape is not null && !edge.IsInternal)
        {
            var probe = new NetworkLane { Id = id, Edge = edge, Shape = shape };
            if (probe.Length < MinStreetLaneLength)
            {
                network.Warnings.Add($"lane {id} is only {probe.Length:0.00} m long; skipped");
                shape = null;
            }
            else if (SelfCrossing(shape))
            {
                network.Warnings.Add($"lane {id} crosses itself; skipped");
                shape = null;
            }
        }

        if (shape is null)
        {
            return;
        }

        float width = Number(xml, "width", NetworkLane.DefaultWidth);
        if (!(width > 0.5f && width < 20f))
        {
            width = NetworkLane.DefaultWidth;
        }

        float speed = Number(xml, "speed", 13.9f);
        edge.Lanes.Add(new NetworkLane
        {
            Id = id,
            Edge = edge,
            Index = (int)Number(xml, "index", edge.Lanes.Count),
            Width = width,
            Speed = speed > 0.5f && speed < 100f ? speed : 13.9f,
            Drivable = ForMotorVehicles(xml.GetAttribute("allow"), xml.GetAttribute("disallow")),
            Shape = shape,
        });
    }

    /// <summary>Whether a lane's permissions let ordinary cars on it.</summary>
    private static bool ForMotorVehicles(string? allow, string? disallow)
    {
        if (!string.IsNullOrWhiteSpace(allow))
        {
            string[] classes = allow.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return classes.Contains("all") || classes.Contains("passenger") || classes.Contains("private");
        }

        if (!string.IsNullOrWhiteSpace(disallow))
        {
            string[] classes = disallow.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return !(classes.Contains("all") || classes.Contains("passenger"));
        }

        return true;
    }

    private static void ReadJunction(XmlReader xml, RoadNetwork network)
    {
        string? id = xml.GetAttribute("id");
        if (string.IsNullOrEmpty(id))
        {
            network.Warnings.Add("a junction without an id skipped");
            return;
        }

        float x = Number(xml, "x", float.NaN);
        float y = Number(xml, "y", float.NaN);
        Vector2[] shape = Shape(xml.GetAttribute("shape")) ?? Array.Empty<Vector2>();
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            if (shape.Length == 0)
            {
                network.Warnings.Add($"junction {id} has no position; skipped");
                return;
            }

            x = shape.Average(p => p.X);
            y = shape.Average(p => p.Y);
        }

        network.Junctions.Add(new NetworkJunction
        {
            Id = id,
            Type = xml.GetAttribute("type") ?? "",
            Position = new Vector2(x, y),
            Shape = shape.Length >= 3 ? shape : Array.Empty<Vector2>(),
        });
    }

    private static void ReadConnection(XmlReader xml, RoadNetwork network)
    {
        string? from = xml.GetAttribute("from");
        string? to = xml.GetAttribute("to");
        int fromLane = (int)Number(xml, "fromLane", -1f);
        int toLane = (int)Number(xml, "toLane", -1f);
        if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(to) || fromLane < 0 || toLane < 0)
        {
            network.Warnings.Add($"a connection from {from ?? "?"} to {to ?? "?"} without its lanes skipped");
            return;
        }

        string dir = xml.GetAttribute("dir") ?? "s";
        string state = xml.GetAttribute("state") ?? " ";
        network.Connections.Add(new NetworkConnection
        {
            From = from,
            To = to,
            FromLane = fromLane,
            ToLane = toLane,
            Via = xml.GetAttribute("via"),
            Signal = xml.GetAttribute("tl"),
            LinkIndex = (int)Number(xml, "linkIndex", -1f),
            Direction = dir.Length > 0 ? dir[0] : 's',
            State = state.Length > 0 ? state[0] : ' ',
        });
    }

    private static void ReadPhase(XmlReader xml, NetworkSignalProgramme programme, RoadNetwork network)
    {
        float duration = Number(xml, "duration", float.NaN);
        string? state = xml.GetAttribute("state");
        if (!(duration > 0f && duration < 3600f) || string.IsNullOrEmpty(state))
        {
            network.Warnings.Add($"a phase of traffic light {programme.Id} without a duration or state skipped");
            return;
        }

        programme.Phases.Add(new NetworkSignalPhase(duration, state));
    }

    private static float Number(XmlReader xml, string attribute, float fallback)
    {
        string? text = xml.GetAttribute(attribute);
        return text is not null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : fallback;
    }

    /// <summary>A shape "x,y x,y ..." (a third number, the height, is ignored), repeats dropped; null when a number is broken.</summary>
    internal static Vector2[]? Shape(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var points = new List<Vector2>();
        foreach (string pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = pair.Split(',');
            if (parts.Length < 2
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y) || FloatMath.Abs(x) > 1e7f || FloatMath.Abs(y) > 1e7f)
            {
                return null;
            }

            var p = new Vector2(x, y);
            if (points.Count == 0 || Vector2.Distance(points[^1], p) > RepeatTolerance)
            {
                points.Add(p);
            }
        }

        return points.ToArray();
    }

    /// <summary>Whether two segments of a polyline that do not share a point cross.</summary>
    internal static bool SelfCrossing(Vector2[] shape)
    {
        if (shape.Length > 400)
        {
            return false;
        }

        for (int i = 0; i + 1 < shape.Length; i++)
        {
            for (int j = i + 2; j + 1 < shape.Length; j++)
            {
                if (SegmentsCross(shape[i], shape[i + 1], shape[j], shape[j + 1]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(c, d, a);
        float d2 = Cross(c, d, b);
        float d3 = Cross(a, b, c);
        float d4 = Cross(a, b, d);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    /// <summary>Moves everything so that the middle of the streets' box is the origin.</summary>
    private static void Recentre(RoadNetwork network)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (NetworkEdge e in network.Edges)
        {
            foreach (NetworkLane l in e.Lanes)
            {
                foreach (Vector2 p in l.Shape)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
        }

        if (min.X > max.X)
        {
            return;
        }

        Vector2 shift = (min + max) / 2f;
        network.Shift = shift;
        network.Min = min - shift;
        network.Max = max - shift;
        foreach (NetworkEdge e in network.Edges)
        {
            foreach (NetworkLane l in e.Lanes)
            {
                Vector2[] s = l.Shape;
                for (int i = 0; i < s.Length; i++)
                {
                    s[i] -= shift;
                }
            }
        }

        foreach (NetworkJunction j in network.Junctions)
        {
            j.Position -= shift;
            Vector2[] s = j.Shape;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] -= shift;
            }
        }
    }
}
