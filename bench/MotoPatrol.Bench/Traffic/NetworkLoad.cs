/*
 * Times the making of a city from a road network file, and paints such a city as a picture. Both
 * entry points start with the same chain: the reader gives a network, the optional polygon file is
 * read into that same network, and only then is the city made from it. Print carries on to the
 * lane network and keeps one list of times per stage, while WriteMap goes from the city to the
 * painter and the PNG encoder. No state is kept between calls.
 */
using System.Diagnostics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Bench.Traffic;

/// <summary>
/// "network-load FILE [POLYGONS]": times reading a road network file, making the city of it and
/// building its lane network, three times, and prints the sizes and the shortest and median times.
/// </summary>
internal static class NetworkLoad
{
    public static void Print(string file, string? polygons)
    {
        var read = new List<double>();
        var city = new List<double>();
        var lanes = new List<double>();
        NetworkCity? made = null;
        NetworkLaneBuilder.Result? built = null;
        // One clock is restarted between stages, so each list holds only its own stage. The sizes
        // printed afterwards come from the last run's city and lanes.
        for (int run = 0; run < 3; run++)
        {
            var clock = Stopwatch.StartNew();
            RoadNetwork network = RoadNetworkReader.ReadFile(file);
            if (polygons is not null)
            {
                RoadNetworkReader.ReadPolygonFile(polygons, network);
            }

            read.Add(clock.Elapsed.TotalSeconds);
            clock.Restart();
            made = NetworkCity.From(network);
            city.Add(clock.Elapsed.TotalSeconds);
            clock.Restart();
            // Each run builds into a new engine, so lane objects don't pile up from run to run;
            // making that engine counts in the lane time.
            var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
            built = NetworkLaneBuilder.Build(engine, made, engine.CreateObject("Lanes").Transform);
            lanes.Add(clock.Elapsed.TotalSeconds);
        }

        Console.WriteLine($"{Path.GetFileName(file)}: {new FileInfo(file).Length / 1024} KB, {made!.Network.Junctions.Count(j => !j.IsInternal)} junctions, "
            + $"{made.Lanes.Count} lanes kept, {made.Movements.Count} movements, {made.Network.Signals.Count} lights, {made.Buildings.Count} buildings, "
            + $"{built!.Map.RoadData.Sum(r => r.LaneCount)} traffic lanes, {made.Network.Warnings.Count} warnings");
        Console.WriteLine($"read {Figure(read)}, city {Figure(city)}, lane network {Figure(lanes)} (seconds, min / median of 3)");
    }

    /// <summary>"network-map FILE [POLYGONS] OUT.png": writes the minimap picture of a network's town, larger than the game shows it.</summary>
    public static void WriteMap(string file, string? polygons, string output)
    {
        RoadNetwork network = RoadNetworkReader.ReadFile(file);
        if (polygons is not null)
        {
            RoadNetworkReader.ReadPolygonFile(polygons, network);
        }

        NetworkCity town = NetworkCity.From(network);
        // The longer side plus 80 is used both ways to keep the picture square and undistorted: a
        // town of 600 by 400 is painted as 680 by 680 around its middle.
        float span = FloatMath.Max(town.Max.X - town.Min.X, town.Max.Y - town.Min.Y) + 80f;
        System.Numerics.Vector2 middle = (town.Min + town.Max) / 2f;
        EngineTexture picture = NetworkTown.Paint(town, middle - new System.Numerics.Vector2(span / 2f), middle + new System.Numerics.Vector2(span / 2f), 512);
        File.WriteAllBytes(output, PngWriter.Encode(picture.Width, picture.Height, picture.Pixels));
        Console.WriteLine($"wrote {output}");
    }

    private static string Figure(List<double> values)
    {
        // Sorts the caller's list in place. With three values index 0 is the shortest and index 3
        // / 2 = 1 the median; the list must not be empty.
        values.Sort();
        return $"{values[0]:0.000} / {values[values.Count / 2]:0.000}";
    }
}
