using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>An axis-aligned rectangle: top-left corner, width and height (y down in the user interface).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Whether <paramref name="p"/> lies inside (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The point at normalised coordinates (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);
}

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>How an <see cref="Image"/> is partly filled (bars, gauges, timers).</summary>
public enum UiFillMethod
{
    /// <summary>Drawn whole.</summary>
    None,

    /// <summary>Filled left to right (<see cref="Image.FillOrigin"/> 0) or right to left (1).</summary>
    Horizontal,

    /// <summary>Filled bottom to top (<see cref="Image.FillOrigin"/> 0) or top to bottom (1).</summary>
    Vertical,

    /// <summary>A pie around the centre starting at the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>What a <see cref="UiDrawCommand"/> draws.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle (a <see cref="Panel"/>), textured when <see cref="UiDrawCommand.Texture"/> is set.</summary>
    Rect,

    /// <summary>An <see cref="Image"/>: a texture (or plain colour) with an optional fill.</summary>
    Image,

    /// <summary>A <see cref="RawImage"/>: a texture drawn with a tint and texture coordinates.</summary>
    RawImage,

    /// <summary>A <see cref="Label"/>'s text.</summary>
    Text,
}

/// <summary>
/// One thing to draw in the user interface. Rectangles are in reference coordinates (1280x720,
/// top-left origin, y down); the host maps them to the window with <see cref="UiSystem.ReferenceToScreen(RectF)"/>
/// (or <see cref="UiSystem.Scale"/> and <see cref="UiSystem.Offset"/>), and draws commands in list order.
/// </summary>
public struct UiDrawCommand
{
    /// <summary>What to draw.</summary>
    public UiDrawKind Kind;

    /// <summary>Unrotated rectangle in reference coordinates.</summary>
    public RectF Rect;

    /// <summary>Rotation about <see cref="Pivot"/> in degrees, clockwise on screen.</summary>
    public float RotationDegrees;

    /// <summary>Centre of rotation as a fraction of <see cref="Rect"/> (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 Pivot;

    /// <summary>Colour (or tint for textures), with opacity and button state already applied.</summary>
    public Color Color;

    /// <summary>Texture to draw, or null for a plain colour.</summary>
    public EngineTexture? Texture;

    /// <summary>Fill of an image; <see cref="UiFillMethod.None"/> for everything else.</summary>
    public UiFillMethod FillMethod;

    /// <summary>How much is filled, from 0 to 1 (1 when not filled).</summary>
    public float FillAmount;

    /// <summary>Where the fill starts (see <see cref="UiFillMethod"/>).</summary>
    public int FillOrigin;

    /// <summary>Whether a radial fill turns clockwise.</summary>
    public bool FillClockwise;

    /// <summary>Text to draw (already cut to the visible characters), for <see cref="UiDrawKind.Text"/>.</summary>
    public string? Text;

    /// <summary>Font size in reference pixels (scale already applied).</summary>
    public float FontSize;

    /// <summary>Placement of the text inside <see cref="Rect"/>.</summary>
    public TextAlignment Alignment;

    /// <summary>Whether text wraps at the rectangle's width.</summary>
    public bool WordWrap;

    /// <summary>Texture coordinates 0..1 (0,0 top-left) of the part of <see cref="Texture"/> to show.</summary>
    public RectF Uv;

    /// <summary>The object the command comes from.</summary>
    public SceneObject? Source;
}

/// <summary>
/// The rule that maps the 1280x720 reference space of the user interface to a window: one uniform
/// scale, min(width / 1280, height / 720), with the scaled space centred in the window (bars on
/// the sides or at top and bottom when the aspect differs). Drawing and pointer hit tests both
/// use it.
/// </summary>
public static class CanvasScaling
{
    public const float ReferenceWidth = 1280f;

    public const float ReferenceHeight = 720f;

    /// <summary>The reference size as a vector.</summary>
    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    /// <summary>Window pixels per reference unit.</summary>
    public static float ScaleFor(Vector2 screenSize)
    {
        float s = FloatMath.Min(screenSize.X / ReferenceWidth, screenSize.Y / ReferenceHeight);
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }

    /// <summary>Window position of the reference space's top-left corner.</summary>
    public static Vector2 OffsetFor(Vector2 screenSize)
    {
        float s = ScaleFor(screenSize);
        return new Vector2((screenSize.X - ReferenceWidth * s) * 0.5f, (screenSize.Y - ReferenceHeight * s) * 0.5f);
    }

    /// <summary>Reference coordinates to window pixels.</summary>
    public static Vector2 ReferenceToScreen(Vector2 reference, Vector2 screenSize) =>
        reference * ScaleFor(screenSize) + OffsetFor(screenSize);

    /// <summary>Window pixels to reference coordinates.</summary>
    public static Vector2 ScreenToReference(Vector2 screen, Vector2 screenSize) =>
        (screen - OffsetFor(screenSize)) / ScaleFor(screenSize);
}
