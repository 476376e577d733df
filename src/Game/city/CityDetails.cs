using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// What makes the city's streets read as streets: shop fronts with lit signs on the ground floors
/// that face a road, details on the roofs, and zebra crossings where the roads meet. All of it is
/// drawn as static parts of the city (nothing here is hit, moved or looked up by name).
/// </summary>
public static class CityDetails
{
    /// <summary>The shops of the city (our own names), with the colours of their signs.</summary>
    public static readonly (string Name, Color Board, Color Ink)[] Shops =
    {
        ("CAFE", new Color(0.35f, 0.2f, 0.12f), new Color(1f, 0.86f, 0.55f)),
        ("PIZZA", new Color(0.1f, 0.35f, 0.15f), new Color(1f, 0.95f, 0.9f)),
        ("BOOKS", new Color(0.12f, 0.16f, 0.35f), new Color(1f, 0.85f, 0.3f)),
        ("BAKERY", new Color(0.5f, 0.32f, 0.18f), new Color(1f, 0.97f, 0.9f)),
        ("FLOWERS", new Color(0.55f, 0.2f, 0.4f), new Color(1f, 1f, 1f)),
        ("PHARMACY", new Color(0.05f, 0.4f, 0.25f), new Color(0.8f, 1f, 0.85f)),
        ("HOTEL", new Color(0.15f, 0.1f, 0.2f), new Color(1f, 0.8f, 0.3f)),
        ("DINER", new Color(0.6f, 0.1f, 0.1f), new Color(1f, 1f, 0.85f)),
        ("MARKET", new Color(0.9f, 0.55f, 0.1f), new Color(0.15f, 0.1f, 0.05f)),
        ("CINEMA", new Color(0.08f, 0.08f, 0.1f), new Color(1f, 0.3f, 0.3f)),
        ("BANK", new Color(0.2f, 0.25f, 0.3f), new Color(0.9f, 0.95f, 1f)),
        ("GYM", new Color(0.1f, 0.1f, 0.1f), new Color(0.3f, 1f, 0.6f)),
    };

    private static readonly Material ShopGlass = new(new Color(0.16f, 0.2f, 0.24f)) { Emissive = new Color(0.03f, 0.03f, 0.025f), Name = "Shop front" };
    private static readonly Material Awning = Lit("#7A2E2A", "Awning");
    private static readonly Material Metal = Lit("#6F757C", "Roof metal");
    private static readonly Material Tank = Lit("#5B4636", "Water tank");
    private static readonly Material Zebra = new(new Color(0.93f, 0.93f, 0.9f)) { Name = "Crossing stripe" };

    /// <summary>The name every shop sign's material starts with.</summary>
    public const string SignMaterialName = "Shop sign";

    private static Material[]? _signs;

    /// <summary>One material per shop sign, made once.</summary>
    private static Material[] Signs => _signs ??= Shops
        .Select(s => new Material(Color.White, SignFont.Render(s.Name, s.Board, s.Ink)) { Name = SignMaterialName + " " + s.Name })
        .ToArray();

    /// <summary>
    /// A shop front on each side of <paramref name="building"/> that lies on the edge of its block
    /// (and so faces a street): a glass front, an awning on some, and a lit sign above.
    /// </summary>
    public static void AddShopFronts(StaticParts parts, CityBlock block, CityBuilding building, GameRandom random)
    {
        const float edge = 0.6f;
        var sides = new List<(Vector2 Along, Vector2 Out, Vector2 Centre, float Width)>(4);
        Vector2 bc = (building.Min + building.Max) / 2f;
        Vector2 bs = building.Max - building.Min;
        if (building.Min.Y - block.Min.Y < edge)
        {
            sides.Add((WorldAxes.FlatRight, -WorldAxes.FlatForward, new Vector2(bc.X, building.Min.Y), bs.X));
        }

        if (block.Max.Y - building.Max.Y < edge)
        {
            sides.Add((WorldAxes.FlatRight, WorldAxes.FlatForward, new Vector2(bc.X, building.Max.Y), bs.X));
        }

        if (building.Min.X - block.Min.X < edge)
        {
            sides.Add((WorldAxes.FlatForward, -WorldAxes.FlatRight, new Vector2(building.Min.X, bc.Y), bs.Y));
        }

        if (block.Max.X - building.Max.X < edge)
        {
            sides.Add((WorldAxes.FlatForward, WorldAxes.FlatRight, new Vector2(building.Max.X, bc.Y), bs.Y));
        }

        foreach (var side in sides)
        {
            if (side.Width < 6f || random.Range(0, 4) == 0)
            {
                continue;
            }

            float width = Math.Min(side.Width - 1.5f, random.Range(6f, 14f));
            Vector2 c2 = side.Centre + side.Out * 0.08f;
            Vector3 at = new(c2.X, CityPlan.KerbHeight, c2.Y);
            Quaternion facing = Angles.LookRotation(new Vector3(side.Out.X, 0f, side.Out.Y));
            float ground = CityPlan.KerbHeight;

            Part(parts, PrimitiveKind.Box, at + new Vector3(0f, 1.5f - ground / 2f, 0f),
                new Vector3(width, 2.8f, 0.12f), ShopGlass, Layers.Buildings, facing);
            if (random.Range(0, 2) == 0)
            {
                Vector2 a2 = side.Centre + side.Out * 0.7f;
                Part(parts, PrimitiveKind.Box, new Vector3(a2.X, 3.1f, a2.Y), new Vector3(width, 0.12f, 1.3f),
                    Awning, Layers.Buildings, facing * Angles.FromEuler(-12f, 0f, 0f));
            }

            int shop = random.Range(0, Shops.Length);
            int letters = Shops[shop].Name.Length;
            float signWidth = Math.Min(width - 0.5f, 0.62f * letters + 0.5f);
            Vector2 s2 = side.Centre + side.Out * 0.16f;
            Part(parts, PrimitiveKind.Box, new Vector3(s2.X, 3.75f, s2.Y),
                new Vector3(signWidth, signWidth * 11f / (letters * 6f + 3f), 0.14f), Signs[shop], Layers.Buildings, facing);
        }
    }

    /// <summary>Water tanks, air-conditioning units and aerials on a roof.</summary>
    public static void AddRoofDetails(StaticParts parts, CityBuilding building, GameRandom random)
    {
        Vector2 bc = (building.Min + building.Max) / 2f;
        Vector2 bs = building.Max - building.Min;
        float roof = building.Height;
        int units = random.Range(0, 3);
        for (int i = 0; i < units; i++)
        {
            float x = bc.X + random.Range(-0.35f, 0.35f) * bs.X;
            float z = bc.Y + random.Range(-0.35f, 0.35f) * bs.Y;
            Part(parts, PrimitiveKind.Box, new Vector3(x, roof + 0.6f, z), new Vector3(2.2f, 1.2f, 1.6f), Metal, Layers.Buildings);
        }

        if (building.Height > 14f && random.Range(0, 3) == 0)
        {
            float x = bc.X + random.Range(-0.3f, 0.3f) * bs.X;
            float z = bc.Y + random.Range(-0.3f, 0.3f) * bs.Y;
            Part(parts, PrimitiveKind.Cylinder, new Vector3(x, roof + 2.6f, z), new Vector3(2.6f, 3f, 2.6f), Tank, Layers.Buildings);
            Part(parts, PrimitiveKind.Box, new Vector3(x, roof + 0.55f, z), new Vector3(2f, 1.1f, 2f), Metal, Layers.Buildings);
        }

        if (building.Height > 30f)
        {
            Part(parts, PrimitiveKind.Cylinder, new Vector3(bc.X, roof + 2f + 6f, bc.Y), new Vector3(0.25f, 12f, 0.25f), Metal, Layers.Buildings);
        }
    }

    /// <summary>A zebra crossing across the road just before it enters an intersection, at both ends (flat: no shadow).</summary>
    public static void AddCrossings(StaticParts parts, CityRoad road, float lineY)
    {
        Quaternion yaw = Angles.LookRotation(road.Direction);
        const float stripe = 0.5f;
        const float depth = 1.8f;
        int stripes = (int)(CityPlan.RoadWidth / (stripe * 2f));
        for (int e = 0; e < 2; e++)
        {
            (Vector3 end, Vector3 inward) = e == 0 ? (road.End, -road.Direction) : (road.Start, road.Direction);
            Vector3 centre = end + inward * (0.25f + depth / 2f);
            for (int k = 0; k < stripes; k++)
            {
                float across = (k + 0.5f) * stripe * 2f - CityPlan.RoadWidth / 2f;
                Part(parts, PrimitiveKind.Box, centre + road.Right * across + new Vector3(0f, lineY, 0f),
                    new Vector3(stripe, 0.01f, depth), Zebra, Layers.Road, yaw, castShadows: false);
            }
        }
    }
}
