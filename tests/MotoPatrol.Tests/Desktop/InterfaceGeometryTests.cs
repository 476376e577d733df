/*
 * Checks how interface elements become the triangle fans that the window draws, by comparing
 * vertex positions, texture coordinates and turning direction with hand-computed values. Each test
 * places an object under the shared canvas, adds a graphic to it and passes it to Fan, which lays
 * the interface out for a window size and has InterfaceGeometry turn the object's draw command
 * into vertices. Rectangles are given in a 1280x720 reference space with y growing downwards,
 * while fan positions are in window pixels, so expected values carry the scale and any letterbox
 * offset.
 */
using System.Numerics;
using MotoPatrol.Desktop.Window;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Desktop;

public class InterfaceGeometryTests
{
    /// <summary>
    /// Used for window pixels and for texture coordinates alike, so for the latter it allows a
    /// hundredth of the whole texture.
    /// </summary>
    private const float Tolerance = 0.01f;

    /// <summary>
    /// A fill of 0.3 is 108 degrees, 18 past a quarter turn. On a square of half size 50 the fill's
    /// edge therefore meets the side 50 * tan(18°), about 16.25, beyond its middle.
    /// </summary>
    private static readonly float Tan18 = FloatMath.Tan(18f * FloatMath.PI / 180f);

    /// <summary>
    /// xUnit constructs the class anew for each test case, so objects placed by one case are not in
    /// the draw list of another.
    /// </summary>
    private readonly GameEngine _engine = new(1, new DiagnosticLog { WriteToConsole = false });
    private readonly SceneObject _canvas;

    public InterfaceGeometryTests()
    {
        _canvas = _engine.CreateObject("Canvas");
        _canvas.Add<Canvas>();
        // Fan assigns ScreenSize by hand, so the interface must not take its size from a window.
        _engine.Ui.FollowWindowSize = false;
    }

    /// <summary>
    /// The rectangle is in reference units from the canvas's top-left corner, and SetRect leaves
    /// the pivot at the rectangle's own top-left. The caller still has to add a graphic, or Fan
    /// finds no command for the object.
    /// </summary>
    private SceneObject Place(string name, float x, float y, float w, float h)
    {
        SceneObject o = _engine.CreateObject(name, _canvas.Transform);
        o.Add<UiRect>().SetRect(x, y, w, h);
        return o;
    }

    /// <summary>The draw list's command for <paramref name="source"/> turned into the fan the window draws.</summary>
    private InterfaceVertex[] Fan(SceneObject source, Vector2 window)
    {
        // The size has to be set first, because the draw list, Scale and Offset used below all
        // have to belong to the same window.
        _engine.Ui.ScreenSize = window;
        var commands = new List<UiDrawCommand>();
        _engine.Ui.BuildDrawList(commands);
        // Single throws unless the object has exactly one command. Even an image filled to 0 must
        // therefore be in the list, and its empty fan comes from Build returning 0.
        UiDrawCommand command = commands.Single(c => c.Source == source);
        var fan = new InterfaceVertex[InterfaceGeometry.MaxVertices];
        // Build writes into the buffer and returns how many vertices it used; the slice drops the
        // unused tail, so the tests can count vertices and index from the end.
        int n = InterfaceGeometry.Build(command, _engine.Ui.Scale, _engine.Ui.Offset, fan);
        return fan[..n];
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>Signed areas of the fan's triangles (positive turns clockwise on screen).</summary>
    private static float[] TriangleAreas(InterfaceVertex[] fan)
    {
        // A fan of n vertices has n - 2 triangles, all sharing vertex 0. Max keeps the length at
        // zero for a fan of fewer than two vertices.
        var areas = new float[Math.Max(0, fan.Length - 2)];
        for (int i = 1; i < fan.Length - 1; i++)
        {
            Vector2 a = fan[i].Position - fan[0].Position;
            Vector2 b = fan[i + 1].Position - fan[0].Position;
            // Half the cross product of two edges from the hub. With the hub at (250, 150), going
            // from (250, 200) to (200, 200) gives a = (0, 50), b = (-50, 50) and an area of +1250:
            // clockwise, since y points down.
            areas[i - 1] = 0.5f * (a.X * b.Y - a.Y * b.X);
        }

        return areas;
    }

    [Fact]
    public void A_radial_fill_of_0_3_from_the_bottom_draws_a_clockwise_pie_scaled_to_the_window()
    {
        SceneObject o = Place("Gauge", 200f, 100f, 100f, 100f);
        Image image = o.Add<Image>();
        image.FillMethod = UiFillMethod.Radial360;
        image.FillAmount = 0.3f;
        // Origin 0 is the bottom middle. FillClockwise is left unset, so this test also pins
        // clockwise as the default.
        image.FillOrigin = 0;

        // 1920x1080 maps the reference space at 1.5 with no bars.
        InterfaceVertex[] fan = Fan(o, new Vector2(1920f, 1080f));

        // Centre, bottom middle, bottom-left corner, then 108 degrees on: the left edge above the middle.
        Assert.Equal(4, fan.Length);
        Near(new Vector2(250f, 150f) * 1.5f, fan[0].Position);
        Near(new Vector2(250f, 200f) * 1.5f, fan[1].Position);
        Near(new Vector2(200f, 200f) * 1.5f, fan[2].Position);
        Near(new Vector2(200f, 150f - 50f * Tan18) * 1.5f, fan[3].Position);
        Near(new Vector2(0f, 1f), fan[2].Uv);
        float[] areas = TriangleAreas(fan);
        Assert.All(areas, a => Assert.True(a > 0f, $"triangle area {a}: the pie does not turn one way"));
        // Two triangles from the centre: 50 * 50 / 2 = 1250 up to the corner, then 66.25 * 50 / 2,
        // about 1656, along the left edge. Areas grow with the square of the scale, so the sum is
        // multiplied by 2.25 to give about 6538.8.
        float expected = (50f * 50f / 2f + (50f + 50f * Tan18) * 50f / 2f) * 1.5f * 1.5f;
        Assert.Equal(expected, areas.Sum(), 1);
    }

    /// <summary>
    /// The vertex count is the centre, the start, each corner passed and the end: 3 plus the
    /// corners. For 0.999 the fill stops 0.36 degrees short of a full turn, which is 50 *
    /// tan(0.36°), about 0.31, below the start at y = 150.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0.3f, 300f, 133.75f, 4)] // bottom, anticlockwise: towards the right edge
    [InlineData(2, true, 0.25f, 300f, 150f, 4)] // top, a quarter clockwise: the right middle, past the top-right corner
    [InlineData(1, true, 0.5f, 200f, 150f, 5)] // right, half clockwise: past both bottom corners to the left middle
    [InlineData(3, true, 0.999f, 200f, 150.31f, 7)] // left, nearly whole: all four corners, ending just below the start
    public void Radial_fills_start_at_their_origin_and_pass_the_corners_in_order(int origin, bool clockwise, float amount, float endX, float endY, int count)
    {
        SceneObject o = Place("Gauge", 200f, 100f, 100f, 100f);
        Image image = o.Add<Image>();
        image.FillMethod = UiFillMethod.Radial360;
        image.FillAmount = amount;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;

        // At this size the scale is 1 and there are no bars, so window pixels equal reference
        // units and the expected points need no conversion.
        InterfaceVertex[] fan = Fan(o, new Vector2(1280f, 720f));

        Assert.Equal(count, fan.Length);
        Vector2 start = origin switch
        {
            0 => new Vector2(250f, 200f),
            1 => new Vector2(300f, 150f),
            2 => new Vector2(250f, 100f),
            _ => new Vector2(200f, 150f),
        };
        Near(start, fan[1].Position);
        // The end points in the rows are rounded to two decimals, so they get a wider bound than
        // Tolerance.
        Assert.True(Vector2.Distance(new Vector2(endX, endY), fan[^1].Position) < 0.1f, $"ends at {fan[^1].Position}");
        float[] areas = TriangleAreas(fan);
        Assert.All(areas, a => Assert.True(clockwise ? a > 0f : a < 0f, $"triangle area {a}"));
    }

    /// <summary>
    /// A quarter of the 100-unit square leaves a strip 25 wide or high. Horizontal origin 0 keeps
    /// the left and 1 the right; vertical origin 0 keeps the bottom (175 to 200) and 1 the top.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0, 100f, 125f, 100f, 200f)]
    [InlineData(UiFillMethod.Horizontal, 1, 175f, 200f, 100f, 200f)]
    [InlineData(UiFillMethod.Vertical, 0, 100f, 200f, 175f, 200f)]
    [InlineData(UiFillMethod.Vertical, 1, 100f, 200f, 100f, 125f)]
    public void Bar_fills_keep_the_part_at_their_origin_with_matching_texture_coordinates(UiFillMethod method, int origin, float x0, float x1, float y0, float y1)
    {
        SceneObject o = Place("Bar", 100f, 100f, 100f, 100f);
        Image image = o.Add<Image>();
        image.FillMethod = method;
        image.FillAmount = 0.25f;
        image.FillOrigin = origin;

        InterfaceVertex[] fan = Fan(o, new Vector2(1280f, 720f));

        Assert.Equal(4, fan.Length);
        Assert.Equal(x0, fan.Min(v => v.Position.X), 3);
        Assert.Equal(x1, fan.Max(v => v.Position.X), 3);
        Assert.Equal(y0, fan.Min(v => v.Position.Y), 3);
        Assert.Equal(y1, fan.Max(v => v.Position.Y), 3);
        foreach (InterfaceVertex v in fan)
        {
            // The texture is cropped with the bar, not squeezed into it: a vertex at x = 125 must
            // have u = 0.25, its place in the whole rectangle, and not 1.
            Near((v.Position - new Vector2(100f, 100f)) / 100f, v.Uv);
        }
    }

    [Fact]
    public void An_empty_fill_draws_nothing()
    {
        SceneObject o = Place("Bar", 100f, 100f, 100f, 100f);
        Image image = o.Add<Image>();
        image.FillMethod = UiFillMethod.Radial360;
        image.FillAmount = 0f;

        Assert.Empty(Fan(o, new Vector2(1280f, 720f)));
    }

    [Fact]
    public void A_rotated_button_is_drawn_where_its_hit_test_finds_it_in_a_letterboxed_window()
    {
        // Pivot at the top-left (SetRect), turned a quarter clockwise: the bar hangs down from (100, 100).
        SceneObject o = Place("Lever", 100f, 100f, 200f, 50f);
        // A quarter turn clockwise sends an offset (x, y) from the pivot to (-y, x). The top-right
        // corner, at offset (200, 0), lands at (100, 300), and the bottom-right, at (200, 50),
        // lands at (50, 300).
        o.Get<UiRect>()!.Rotation = 90f;
        o.Add<Panel>();
        o.Add<Button>();

        // 1600x720: scale 1, bars of 160 px on both sides.
        InterfaceVertex[] fan = Fan(o, new Vector2(1600f, 720f));

        var bars = new Vector2(160f, 0f);
        // Vertices keep the order of the unturned rectangle: top-left, top-right, bottom-right,
        // bottom-left. The bars are added after the rotation, as a plain shift in window pixels.
        Near(new Vector2(100f, 100f) + bars, fan[0].Position);
        Near(new Vector2(100f, 300f) + bars, fan[1].Position);
        Near(new Vector2(50f, 300f) + bars, fan[2].Position);
        Near(new Vector2(50f, 100f) + bars, fan[3].Position);

        // The pointer finds the button inside the drawn quad and not where the unturned rectangle was.
        Vector2 drawnCentre = (fan[0].Position + fan[2].Position) * 0.5f;
        // ControlAt works in reference units, so the window point must be converted back first:
        // the drawn centre (235, 200) becomes (75, 200). The second point, (250, 120), lies in the
        // unturned rectangle but outside the turned one, which spans x from 50 to 100.
        Assert.NotNull(_engine.Ui.ControlAt(_engine.Ui.ScreenToReference(drawnCentre)));
        Assert.Null(_engine.Ui.ControlAt(_engine.Ui.ScreenToReference(new Vector2(250f, 120f) + bars)));
    }

    [Fact]
    public void A_raw_image_maps_its_texture_rectangle_onto_its_corners()
    {
        SceneObject o = Place("Minimap", 0f, 0f, 200f, 100f);
        RawImage raw = o.Add<RawImage>();
        // The arguments are x, y, width and height, so the far corner is (0.5 + 0.5, 0.25 + 0.5) =
        // (1, 0.75).
        raw.UvRect = new RectF(0.5f, 0.25f, 0.5f, 0.5f);

        InterfaceVertex[] fan = Fan(o, new Vector2(1280f, 720f));

        Near(new Vector2(0.5f, 0.25f), fan[0].Uv);
        Near(new Vector2(1f, 0.25f), fan[1].Uv);
        Near(new Vector2(1f, 0.75f), fan[2].Uv);
        Near(new Vector2(0.5f, 0.75f), fan[3].Uv);
        Near(new Vector2(200f, 100f), fan[2].Position);
    }

    /// <summary>
    /// The windows cover bars at the sides, bars above and below, an exact fit and a portrait
    /// shape. At 800x900 the scaled interface is only 450 pixels high, so the shade must also reach
    /// over 225 pixels above and below it.
    /// </summary>
    [Theory]
    [InlineData(1600f, 720f)]
    [InlineData(1280f, 1024f)]
    [InlineData(1280f, 720f)]
    [InlineData(800f, 900f)]
    public void A_shade_over_the_whole_interface_dims_the_whole_window_whatever_its_shape(float width, float height)
    {
        SceneObject shade = Place("Shade", 0f, 0f, 1280f, 720f);
        shade.Add<Panel>().Color = new Color(0f, 0f, 0f, 0.5f);
        SceneObject dialog = Place("Dialog", 440f, 150f, 400f, 420f);
        dialog.Add<Panel>();

        InterfaceVertex[] fan = Fan(shade, new Vector2(width, height));
        Assert.Equal(0f, fan.Min(v => v.Position.X), 2);
        Assert.Equal(0f, fan.Min(v => v.Position.Y), 2);
        Assert.Equal(width, fan.Max(v => v.Position.X), 2);
        Assert.Equal(height, fan.Max(v => v.Position.Y), 2);

        // Anything smaller stays where the interface puts it.
        InterfaceVertex[] box = Fan(dialog, new Vector2(width, height));
        // The smaller ratio lets the whole reference space fit. At 800x900 it is 0.625, which
        // makes the dialog 250 pixels wide.
        float scale = FloatMath.Min(width / 1280f, height / 720f);
        Assert.Equal(400f * scale, box.Max(v => v.Position.X) - box.Min(v => v.Position.X), 1);
    }
}
