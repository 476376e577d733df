/*
 * Turns a loaded road network city into a playable scene and a minimap picture. Build reports the
 * network's warnings and totals, then leaves the construction to NetworkCityBuilder. Adapt needs
 * the resulting scene and a GameManager that already has its minimap, since it sets that map's
 * world bounds and hands the same bounds to Paint. Paint colours a texture pixel by pixel from the
 * city's geometry, so picture and bounds agree only while both use the same square window.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The gameplay scene's part for a city made from a road network file: builds it, logs what was
/// skipped and paints the minimap of it.
/// </summary>
public static class NetworkTown
{
    /// <summary>Warnings written to the log when the scene is built (the rest are counted).</summary>
    public const int LoggedWarnings = 40;

    public static NetworkCityScene Build(GameEngine engine, NetworkCity town, GameSounds sounds)
    {
        List<string> warnings = town.Network.Warnings;
        foreach (string w in warnings.Take(LoggedWarnings))
        {
            engine.Log.Warning("Network city: " + w);
        }

        if (warnings.Count > LoggedWarnings)
        {
            engine.Log.Warning($"Network city: {warnings.Count - LoggedWarnings} more warnings.");
        }

        engine.Log.Info($"Network city: {town.Lanes.Count} lanes, {town.Movements.Count} movements, {town.Junctions.Count} junctions, "
            + $"{town.Network.Signals.Count} traffic lights.");
        return NetworkCityBuilder.Build(engine, town, sounds);
    }

    /// <summary>After the shared screens are built: the minimap shows the town.</summary>
    public static void Adapt(GameEngine engine, GameManager gm, NetworkCityScene town)
    {
        NetworkCity city = town.City;
        // Without a minimap nothing happens; without a picture on it, the bounds are still set.
        if (gm.MiniMap?.Get<MiniMap>() is { } map)
        {
            const float margin = 40f;
            Vector2 size = city.Max - city.Min;
            // The longer side decides the span, giving a square window centred on the town: 1000
            // by 600 becomes 1080 by 1080, margins included.
            float span = FloatMath.Max(size.X, size.Y) + 2f * margin;
            Vector2 middle = (city.Min + city.Max) / 2f;
            map.worldMin = middle - new Vector2(span / 2f);
            map.worldMax = middle + new Vector2(span / 2f);
            if (map.mapRect?.Object.Get<RawImage>() is { } picture)
            {
                picture.Texture = Paint(city, map.worldMin, map.worldMax);
            }
        }
    }

    /// <summary>The map picture of a town: water, buildings, carriageways and ground.</summary>
    public static EngineTexture Paint(NetworkCity city, Vector2 worldMin, Vector2 worldMax, int size = 256)
    {
        var texture = new EngineTexture(size, size, name: "minimap");
        // Taken from the X extent alone and used for both axes, so the window must be square; a
        // span of 1080 over 256 pixels gives about 4.2 world units each.
        float pixel = (worldMax.X - worldMin.X) / size;
        var buildings = new bool[size * size];
        foreach (NetworkBuilding b in city.Buildings)
        {
            // The outline must have at least one point, as its first one seeds the bounds.
            Vector2 min = b.Outline[0], max = b.Outline[0];
            foreach (Vector2 p in b.Outline)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            // Clamping to the texture keeps the index in range; a building wholly outside leaves
            // an empty range, so its loop does not run.
            int x0 = Math.Max(0, (int)((min.X - worldMin.X) / pixel)), x1 = Math.Min(size - 1, (int)((max.X - worldMin.X) / pixel));
            // Rows run down from worldMax.Y, so the building's largest Y gives its first row.
            int y0 = Math.Max(0, (int)((worldMax.Y - max.Y) / pixel)), y1 = Math.Min(size - 1, (int)((worldMax.Y - min.Y) / pixel));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var centre = new Vector2(worldMin.X + (x + 0.5f) * pixel, worldMax.Y - (y + 0.5f) * pixel);
                    // A building whose bounds fall within one pixel is marked even if it misses
                    // the pixel's centre, or it would vanish from the map.
                    buildings[y * size + x] |= Polygons.Contains(b.Outline, centre) || (x == x0 && y == y0 && x0 == x1 && y0 == y1);
                }
            }
        }

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Samples the same pixel centres as the building mask above.
                var p = new Vector2(worldMin.X + (x + 0.5f) * pixel, worldMax.Y - (y + 0.5f) * pixel);
                (byte r, byte g, byte b) = city.DistanceToRoad(p, out _) < pixel * 0.5f ? ((byte)210, (byte)210, (byte)214)
                    : city.IsInWater(p) ? ((byte)40, (byte)96, (byte)150)
                    : buildings[y * size + x] ? ((byte)96, (byte)100, (byte)112)
                    : ((byte)58, (byte)64, (byte)76);
                texture.SetPixel(x, y, r, g, b, 235);
            }
        }

        texture.MarkChanged();
        return texture;
    }
}
