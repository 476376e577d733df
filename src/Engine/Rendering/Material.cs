namespace MotoPatrol.Engine;

/// <summary>How a surface looks: a colour, an optional texture, a glow, and whether light falls on it.</summary>
/// <remarks>Materials are shared by reference: renderers holding the same material (or materials
/// with the same texture and lighting) are drawn in one instanced call.</remarks>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, EngineTexture? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; } = "";

    /// <summary>Base colour, multiplied with the texture; alpha below 1 draws it see-through.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Texture, or null for plain colour.</summary>
    public EngineTexture? Texture { get; set; }

    /// <summary>Light the surface gives off on its own, added after lighting (black for none).</summary>
    public Color Emissive { get; set; } = Color.Black;

    /// <summary>Draw the colour as it is, without sun, ambient or fog.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// How much the surface darkens in its lowest metres above the ground (the shadows' ground
    /// height), 0 to 1: a stand-in for the shade where a wall meets the pavement (building walls use it).
    /// </summary>
    public float BaseShade { get; set; }

    /// <summary>Whether the material is drawn blended after the solid ones.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>An unlit material of one colour.</summary>
    public static Material UnlitColor(Color color) => new(color) { Unlit = true };

    public override string ToString() => Name.Length > 0 ? Name : $"Material {Color}";
}
