using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The minimap: a top-down picture of the city (roads, blocks, water) in a corner of the screen,
/// with an arrow at the player's place pointing along the player's heading and, while a mission
/// runs, a marker of its own on the objective the navigation arrow points at (kept on the map's
/// edge when the objective lies beyond it). Its target is the game controller's motorbike once
/// one has been spawned.
/// </summary>
public sealed class MiniMap : Component
{
    /// <summary>The followed object; taken from the game controller when empty.</summary>
    public Transform? target;

    /// <summary>The arrow marking the target.</summary>
    public UiRect? marker;

    /// <summary>The marker of the running mission's objective; hidden without one.</summary>
    public UiRect? objectiveMarker;

    /// <summary>Dots that draw the way to the objective, from the motorbike on; hidden without one.</summary>
    public UiRect[] routeDots = Array.Empty<UiRect>();

    /// <summary>The rectangle of the map picture, in reference units.</summary>
    public UiRect? mapRect;

    /// <summary>World x and z of the map picture's left-top and right-bottom corners.</summary>
    public Vector2 worldMin;

    public Vector2 worldMax;

    protected override void OnLateFrame()
    {
        if (target is null || target.Object.IsDestroyed)
        {
            target = GameManager.Instance?.Player?.Transform;
        }

        if (target is null || marker is null || mapRect is null)
        {
            return;
        }

        Vector2 size = mapRect.SizeDelta;
        marker.AnchoredPosition = MapPoint(target.Position, size);
        UpdateObjective(size);
        // The arrow points up on the map at a heading of 0 (north) and turns clockwise with the yaw.
        Vector3 forward = target.Forward;
        marker.Rotation = FloatMath.Atan2(forward.X, forward.Z) * Angles.Rad2Deg;
    }

    /// <summary>Where a world position lies on the map picture, in its reference units, clamped to the picture.</summary>
    public Vector2 MapPoint(Vector3 p, Vector2 size)
    {
        float u = Math.Clamp((p.X - worldMin.X) / (worldMax.X - worldMin.X), 0f, 1f);
        // Screen y runs down while world z runs north (up on the map).
        float v = Math.Clamp((worldMax.Y - p.Z) / (worldMax.Y - worldMin.Y), 0f, 1f);
        return new Vector2(u * size.X, v * size.Y);
    }

    private void UpdateObjective(Vector2 size)
    {
        if (objectiveMarker is null)
        {
            return;
        }

        GameManager? gm = GameManager.Instance;
        Transform? objective = gm is not null && gm.mission_continue && gm.mapObjNavi?.Get<MissionNavigator>() is { } navigator
            ? navigator.CurrentObjective(gm)
            : null;
        bool show = objective is not null;
        if (objectiveMarker.Object.IsSelfActive != show)
        {
            objectiveMarker.Object.SetActive(show);
        }

        if (objective is not null)
        {
            objectiveMarker.AnchoredPosition = MapPoint(objective.Position, size);
        }

        DrawRoute(show ? gm!.mapObjNavi!.Get<MissionNavigator>()!.Route : null, size);
    }

    /// <summary>Spreads the dots evenly along the way (at least 12 m apart); the ones not needed are hidden.</summary>
    private void DrawRoute(StreetRoute? route, Vector2 size)
    {
        float spacing = route is null ? 0f : FloatMath.Max(12f, route.Length / FloatMath.Max(1, routeDots.Length));
        for (int i = 0; i < routeDots.Length; i++)
        {
            UiRect dot = routeDots[i];
            Vector3 p = default;
            bool on = route is not null && route.PointAlong((i + 0.5f) * spacing, out p, out _);
            if (on)
            {
                dot.AnchoredPosition = MapPoint(p, size);
            }

            if (dot.Object.IsSelfActive != on)
            {
                dot.Object.SetActive(on);
            }
        }
    }

    /// <summary>Paints the map picture of a city: water, blocks, parks and roads.</summary>
    public static EngineTexture Paint(CityPlan plan, Vector2 worldMin, Vector2 worldMax, int size = 256)
    {
        var texture = new EngineTexture(size, size, name: "minimap");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float wx = worldMin.X + (x + 0.5f) / size * (worldMax.X - worldMin.X);
                float wz = worldMax.Y - (y + 0.5f) / size * (worldMax.Y - worldMin.Y);
                var point = new Vector3(wx, 0f, wz);
                (byte r, byte g, byte b) = wz > plan.QuayEdgeZ ? ((byte)40, (byte)96, (byte)150)
                    : plan.IsOnRoad(point) ? ((byte)210, (byte)210, (byte)214)
                    : InPark(plan, wx, wz) ? ((byte)86, (byte)140, (byte)74)
                    : ((byte)58, (byte)64, (byte)76);
                texture.SetPixel(x, y, r, g, b, 235);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private static bool InPark(CityPlan plan, float x, float z)
    {
        // An index loop: a foreach over the read-only list would make an enumerator object per pixel.
        IReadOnlyList<CityBlock> blocks = plan.Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            CityBlock block = blocks[i];
            if (block.IsPark && x >= block.Min.X && x <= block.Max.X && z >= block.Min.Y && z <= block.Max.Y)
            {
                return true;
            }
        }

        return false;
    }
}
