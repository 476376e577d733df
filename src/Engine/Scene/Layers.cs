namespace MotoPatrol.Engine;

/// <summary>
/// The 32 named layers of scene objects and the masks made from them. A mask has bit L set for
/// every layer L it takes in.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int Effects = 1;

    /// <summary>Objects on this layer are never hit by ray or sphere casts.</summary>
    public const int IgnoreRaycast = 2;
    public const int Water = 3;
    public const int UI = 4;

    /// <summary>All drivable ground: roads, intersections, ramps.</summary>
    public const int Road = 5;
    public const int Player = 6;
    public const int Traffic = 7;
    public const int Props = 8;
    public const int Buildings = 9;
    public const int Pickups = 10;
    public const int Triggers = 11;
    public const int Terrain = 12;
    public const int Vehicles = 13;

    /// <summary>Street trees (trunks and crowns).</summary>
    public const int Trees = 14;

    /// <summary>Street furniture: lamps, bollards, benches and the like.</summary>
    public const int StreetFurniture = 15;

    /// <summary>A mask of every layer.</summary>
    public const int AllMask = -1;

    /// <summary>The mask casts use when none is given: every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultCastMask = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = BuildNames();

    /// <summary>The name of a layer; empty for a number outside 0 to 31.</summary>
    public static string NameOf(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The number of the layer with this name, or -1.</summary>
    public static int Named(string name) => Array.IndexOf(Names, name);

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int MaskOf(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = Named(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>The mask of a single layer.</summary>
    public static int Bit(int layer) => layer is >= 0 and < Count ? 1 << layer : 0;

    /// <summary>Whether <paramref name="mask"/> takes in <paramref name="layer"/>.</summary>
    public static bool InMask(int mask, int layer) => layer is >= 0 and < Count && (mask & (1 << layer)) != 0;

    private static string[] BuildNames()
    {
        var names = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            names[i] = "Layer" + i;
        }

        names[Default] = "Default";
        names[Effects] = "Effects";
        names[IgnoreRaycast] = "Ignore Casts";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Road] = "Road";
        names[Player] = "Player";
        names[Traffic] = "Traffic";
        names[Props] = "Props";
        names[Buildings] = "Buildings";
        names[Pickups] = "Pickups";
        names[Triggers] = "Triggers";
        names[Terrain] = "Terrain";
        names[Vehicles] = "Vehicles";
        names[Trees] = "Trees";
        names[StreetFurniture] = "Street Furniture";
        return names;
    }
}
