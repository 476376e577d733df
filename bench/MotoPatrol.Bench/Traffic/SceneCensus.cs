using System.Globalization;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Traffic;

/// <summary>
/// Prints what a scene is made of: the objects by name (digits dropped, so "Road 12" and "Road 13"
/// count together), the components by type, and what the per-frame entry lists hold. Shows where
/// the memory and the per-frame calls of a large city go.
/// </summary>
public static class SceneCensus
{
    public static void Print(GameEngine engine, int top = 30)
    {
        var byName = new Dictionary<string, int>();
        var byComponent = new Dictionary<string, int>();
        foreach (SceneObject o in engine.Objects)
        {
            string name = new string(o.Name.Where(ch => !char.IsDigit(ch)).ToArray()).Trim();
            byName[name] = byName.GetValueOrDefault(name) + 1;
            foreach (Component c in o.Components)
            {
                string type = c.GetType().Name;
                byComponent[type] = byComponent.GetValueOrDefault(type) + 1;
            }
        }

        Console.WriteLine("// objects by name: " + Join(byName, top));
        Console.WriteLine("// components by type: " + Join(byComponent, top));
        if (TrafficLaneManager.Instance is { } traffic)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// traffic modes 0-3: {0}, {1}, {2}, {3}",
                traffic.CalcMode0Count, traffic.CalcMode1Count, traffic.CalcMode2Count, traffic.CalcMode3Count));
            if (traffic.ActiveMapTrafficData is { } map)
            {
                // How the vehicles spread over the lanes: long queues make every lane change shift a long list.
                int[] counts = map.RoadData.SelectMany(r => r.Lanes).Select(l => l.ActiveAIVehicles.Count).Where(n => n > 0).OrderBy(n => n).ToArray();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// lanes with vehicles: {0}; vehicles per such lane: median {1}, 99th percentile {2}, most {3}",
                    counts.Length, counts.Length > 0 ? counts[counts.Length / 2] : 0, counts.Length > 0 ? counts[counts.Length * 99 / 100] : 0, counts.Length > 0 ? counts[^1] : 0));
            }
        }
    }

    private static string Join(Dictionary<string, int> counts, int top) =>
        string.Join(", ", counts.OrderByDescending(k => k.Value).Take(top).Select(k => k.Key + " " + k.Value));
}
