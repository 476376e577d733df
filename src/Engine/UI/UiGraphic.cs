using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Something a user-interface object draws. Its object's rectangle (<see cref="UiRect"/>) places
/// it; graphics on one object draw in the order they were added.
/// </summary>
public abstract class UiGraphic : Component
{
    /// <summary>Multiplies the alpha of what is drawn (fades).</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>
    /// Whether the graphic stops the pointer from reaching controls drawn below it, and with the
    /// pointer their keys and gamepad buttons (<see cref="UiSystem.CanReach"/>). This is how a
    /// screen says that it hides what lies below: a full-screen shade that blocks makes it modal.
    /// </summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Tint set by a control (hover, pressed, disabled) that uses this graphic.</summary>
    internal Color StateTint = Color.White;

    internal Color Finish(Color c)
    {
        Color t = c * StateTint;
        return t with { A = t.A * Math.Clamp(Opacity, 0f, 1f) };
    }

    /// <summary>Adds this graphic's draw commands for a rectangle that layout worked out.</summary>
    internal abstract void Emit(List<UiDrawCommand> into, RectF rect, float rotation, Vector2 pivot, Vector2 scale);

    internal static UiDrawCommand Base(UiDrawKind kind, RectF rect, float rotation, Vector2 pivot, SceneObject source) => new()
    {
        Kind = kind,
        Rect = rect,
        RotationDegrees = rotation,
        Pivot = pivot,
        FillMethod = UiFillMethod.None,
        FillAmount = 1f,
        Uv = new RectF(0f, 0f, 1f, 1f),
        Source = source,
    };
}

/// <summary>A filled rectangle, plain or textured.</summary>
public sealed class Panel : UiGraphic
{
    public Color Color { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>Optional texture stretched over the rectangle (tinted by <see cref="Color"/>).</summary>
    public EngineTexture? Texture { get; set; }

    internal override void Emit(List<UiDrawCommand> into, RectF rect, float rotation, Vector2 pivot, Vector2 scale)
    {
        UiDrawCommand c = Base(UiDrawKind.Rect, rect, rotation, pivot, Object);
        c.Color = Finish(Color);
        c.Texture = Texture;
        into.Add(c);
    }
}

/// <summary>A line or block of text.</summary>
/// <remarks>The text does not stop the pointer by default (<see cref="UiGraphic.BlocksPointer"/> is false).</remarks>
public sealed class Label : UiGraphic
{
    private string? _cutSource;
    private int _cutCount = -1;
    private string _cut = "";

    public Label()
    {
        BlocksPointer = false;
    }

    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Whether the text wraps at the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>How many characters are shown (typewriter effects); negative shows all.</summary>
    public int MaxVisibleCharacters { get; set; } = -1;

    /// <summary>The part of <see cref="Text"/> that is shown; worked out again only when the text or the count changes.</summary>
    public string VisibleText
    {
        get
        {
            string text = Text ?? "";
            int max = MaxVisibleCharacters;
            if (max < 0 || max >= text.Length)
            {
                return text;
            }

            if (!ReferenceEquals(_cutSource, text) || _cutCount != max)
            {
                _cutSource = text;
                _cutCount = max;
                _cut = text[..max];
            }

            return _cut;
        }
    }

    internal override void Emit(List<UiDrawCommand> into, RectF rect, float rotation, Vector2 pivot, Vector2 scale)
    {
        UiDrawCommand c = Base(UiDrawKind.Text, rect, rotation, pivot, Object);
        c.Color = Finish(Color);
        c.Text = VisibleText;
        c.FontSize = FontSize * scale.Y;
        c.Alignment = Alignment;
        c.WordWrap = WordWrap;
        into.Add(c);
    }
}

/// <summary>A texture or plain colour that can be partly filled (bars, gauges, timers).</summary>
public sealed class Image : UiGraphic
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The texture; null draws a plain rectangle of <see cref="Color"/>.</summary>
    public EngineTexture? Texture { get; set; }

    /// <summary>Filled part, 0..1 (used when <see cref="FillMethod"/> is not <see cref="UiFillMethod.None"/>).</summary>
    public float FillAmount { get; set; } = 1f;

    public UiFillMethod FillMethod { get; set; } = UiFillMethod.None;

    /// <summary>Where the fill starts (see <see cref="UiFillMethod"/>).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Whether a radial fill turns clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fits the texture inside the rectangle keeping its aspect, centred.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Emit(List<UiDrawCommand> into, RectF rect, float rotation, Vector2 pivot, Vector2 scale)
    {
        if (PreserveAspect && Texture is not null && rect.Width > 0f && rect.Height > 0f)
        {
            float aspect = Texture.Width / (float)Texture.Height;
            float w = rect.Width;
            float h = w / aspect;
            if (h > rect.Height)
            {
                h = rect.Height;
                w = h * aspect;
            }

            Vector2 pivotPoint = rect.PointAt(pivot);
            rect = new RectF(pivotPoint.X - pivot.X * w, pivotPoint.Y - pivot.Y * h, w, h);
        }

        UiDrawCommand c = Base(UiDrawKind.Image, rect, rotation, pivot, Object);
        c.Color = Finish(Color);
        c.Texture = Texture;
        c.FillMethod = FillMethod;
        c.FillAmount = FillMethod == UiFillMethod.None ? 1f : Math.Clamp(FillAmount, 0f, 1f);
        c.FillOrigin = FillOrigin;
        c.FillClockwise = FillClockwise;
        into.Add(c);
    }
}

/// <summary>A texture drawn as is, with a tint and a choice of texture coordinates.</summary>
public sealed class RawImage : UiGraphic
{
    public EngineTexture? Texture { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>Texture coordinates 0..1 (0,0 top-left) of the part shown.</summary>
    public RectF UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Emit(List<UiDrawCommand> into, RectF rect, float rotation, Vector2 pivot, Vector2 scale)
    {
        UiDrawCommand c = Base(UiDrawKind.RawImage, rect, rotation, pivot, Object);
        c.Color = Finish(Tint);
        c.Texture = Texture;
        c.Uv = UvRect;
        into.Add(c);
    }
}
