using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Finds where to put a motorbike back on the road: the nearest lane of the city's roads, away
/// from the intersections, facing the lane's direction of travel, at a spot that is free.
/// </summary>
public static class LanePlacement
{
    /// <summary>Room kept clear of each intersection, metres from its centre.</summary>
    public const float IntersectionClearance = CityPlan.RoadWidth / 2f + 4f;

    /// <summary>Distance between the spots tried along the lane when the nearest one is taken.</summary>
    public const float SpotSpacing = 6f;

    /// <summary>
    /// The nearest lane spot to <paramref name="from"/>, preferring a lane running the way of
    /// <paramref name="heading"/> when two lie about as near; <paramref name="isFree"/> (when given)
    /// says whether a spot can take the motorbike, and taken spots are passed over for the next
    /// ones along the lane, nearest first. When every tried spot is taken, the nearest is returned.
    /// </summary>
    public static (Vector3 Position, Vector3 Forward) NearestSpot(CityPlan plan, Vector3 from, Vector3 heading, Func<Vector3, bool>? isFree = null)
    {
        var flat = new Vector3(from.X, 0f, from.Z);
        Vector3 wantDir = new(heading.X, 0f, heading.Z);
        float bestScore = float.MaxValue;
        Vector3 bestA = default, bestB = default, bestPoint = default;
        IReadOnlyList<CityRoad> roads = plan.Roads;
        for (int r = 0; r < roads.Count; r++)
        {
            CityRoad road = roads[r];
            if (road.Length <= 2f * IntersectionClearance)
            {
                continue;
            }

            for (int lane = 0; lane < CityPlan.LanesEachWay; lane++)
            {
                for (int way = 0; way < 2; way++)
                {
                    (Vector3 a, Vector3 b) = road.Lane(lane, forward: way == 0);
                    Vector3 dir = Vector3.Normalize(b - a);
                    a += dir * IntersectionClearance;
                    b -= dir * IntersectionClearance;
                    Vector3 point = Closest(a, b, flat);
                    float score = Vector3.Distance(point, flat) + (Vector3.Dot(dir, wantDir) < 0f ? 2f : 0f);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        bestA = a;
                        bestB = b;
                        bestPoint = point;
                    }
                }
            }
        }

        Vector3 laneDir = Vector3.Normalize(bestB - bestA);
        float length = Vector3.Distance(bestA, bestB);
        float at = Vector3.Dot(bestPoint - bestA, laneDir);
        if (isFree is not null)
        {
            for (int k = 0; k <= 16; k++)
            {
                // 0, +1, -1, +2, -2, ... spots along the lane.
                int step = (k + 1) / 2 * (k % 2 == 1 ? 1 : -1);
                float s = at + step * SpotSpacing;
                if (s < 0f || s > length)
                {
                    continue;
                }

                Vector3 spot = bestA + laneDir * s;
                if (isFree(spot))
                {
                    return (spot, laneDir);
                }
            }
        }

        return (bestPoint, laneDir);
    }

    private static Vector3 Closest(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 d = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, d) / FloatMath.Max(1e-6f, d.LengthSquared()), 0f, 1f);
        return a + d * t;
    }
}
