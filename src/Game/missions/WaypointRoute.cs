using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>A route of points through the city, open or closed (a circuit).</summary>
public sealed class WaypointCircuit : Component
{
    /// <summary>The route's points in driving order, in world space.</summary>
    public Vector3[] points = Array.Empty<Vector3>();

    /// <summary>Whether the route runs on from the last point back to the first.</summary>
    public bool loop = true;

    public int Count => points.Length;
}

/// <summary>
/// Takes a car along a waypoint route: keeps the index of the point it drives to and hands the
/// car controller its aim. A follower on a circuit takes, in missions 2, 6 and 10, the game
/// controller's circuit for that number when it starts; in other missions it keeps its own.
/// A follower on an open route keeps it under every mission number: its chase is won at the
/// route's end, which a circuit never reaches.
/// </summary>
public sealed class WaypointRoute : Component
{
    /// <summary>The route to follow.</summary>
    public WaypointCircuit? circuit;

    /// <summary>Index of the point driven to.</summary>
    public int target;

    /// <summary>Distance at which a point counts as reached, m.</summary>
    public float reachRadius = 4f;

    /// <summary>An open route has been driven to its end.</summary>
    public bool Finished { get; private set; }

    protected override void OnStarted()
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null || circuit is not { loop: true })
        {
            return;
        }

        WaypointCircuit? chosen = GameManager.missionNo switch
        {
            2 => gm.waypointCircuits.Length > 0 ? gm.waypointCircuits[0] : null,
            6 => gm.waypointCircuits.Length > 1 ? gm.waypointCircuits[1] : null,
            10 => gm.waypointCircuits.Length > 2 ? gm.waypointCircuits[2] : null,
            _ => null,
        };
        if (chosen is not null && chosen != circuit)
        {
            // On a new circuit the car drives to the nearest point ahead of it: a point behind
            // would turn it round on the spot and send it round the circuit the wrong way.
            circuit = chosen;
            target = NearestPointAhead(chosen, Transform.Position, Transform.Forward);
        }
    }

    /// <summary>The point to drive to now, advancing past points within reach; null when there is none.</summary>
    public Vector3? Aim(Vector3 from)
    {
        if (circuit is null || circuit.Count == 0 || Finished)
        {
            return null;
        }

        Vector3 p = circuit.points[target];
        Vector3 d = p - from;
        d.Y = 0f;
        if (d.Length() < reachRadius)
        {
            if (target + 1 < circuit.Count)
            {
                target++;
            }
            else if (circuit.loop)
            {
                target = 0;
            }
            else
            {
                Finished = true;
                return null;
            }

            p = circuit.points[target];
        }

        return p;
    }

    /// <summary>The point after the one driven to (for slowing before a turn).</summary>
    public Vector3? AfterAim()
    {
        if (circuit is null || circuit.Count < 2)
        {
            return null;
        }

        int next = target + 1;
        if (next >= circuit.Count)
        {
            if (!circuit.loop)
            {
                return null;
            }

            next = 0;
        }

        return circuit.points[next];
    }

    /// <summary>The index of the route point nearest to a position among those ahead of <paramref name="forward"/>; the nearest of all when none is.</summary>
    public static int NearestPointAhead(WaypointCircuit route, Vector3 at, Vector3 forward)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            Vector3 d = route.points[i] - at;
            d.Y = 0f;
            float distance = d.LengthSquared();
            if (Vector3.Dot(d, forward) > 0f && distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        return best >= 0 ? best : NearestPoint(route, at);
    }

    /// <summary>The index of the route point nearest to a position.</summary>
    public static int NearestPoint(WaypointCircuit route, Vector3 at)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float d = Vector3.DistanceSquared(route.points[i], at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }
}
