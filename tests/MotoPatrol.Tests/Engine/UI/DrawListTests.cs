/*
 * Checks the list of draw commands that the UI hands to its host: order, visibility, rectangles,
 * copied image settings and allocation. Tests build a small hierarchy on the fixture's 1280 by 720
 * canvas, ask for the draw list and compare the commands with worked values. Y grows downwards, so
 * an anchor of 1 means the right or bottom edge. Several tests change a rectangle and build the
 * list again without a frame in between, so layout has to follow property changes directly.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.UI;

public class DrawListTests
{
    [Fact]
    public void Drawing_follows_canvas_order_then_hierarchy_depth_first_and_skips_hidden_parts()
    {
        var f = new UiFixture();
        SceneObject overlay = f.Engine.CreateObject("Overlay");
        // This canvas is created first but has the higher sort order, so it shows that sort order,
        // not creation order, decides what is drawn last.
        overlay.Add<Canvas>().SortOrder = 10;
        f.Add("OverlayPanel", 0, 0, 10, 10, overlay).Add<Panel>();

        SceneObject a = f.Add("A", 0, 0, 100, 100);
        a.Add<Panel>();
        f.Add("A1", 0, 0, 10, 10, a).Add<Label>().Text = "a1";
        SceneObject a2 = f.Add("A2", 0, 0, 10, 10, a);
        a2.Add<Image>();
        f.Add("A2x", 0, 0, 10, 10, a2).Add<Image>();
        SceneObject b = f.Add("B", 0, 0, 100, 100);
        b.Add<Panel>();
        SceneObject hidden = f.Add("Hidden", 0, 0, 10, 10, b);
        hidden.Add<Panel>();
        // This panel is itself active and enabled; it must vanish only because its parent is
        // hidden.
        f.Add("UnderHidden", 0, 0, 10, 10, hidden).Add<Panel>();
        SceneObject off = f.Add("DisabledGraphic", 0, 0, 10, 10, b);
        // Disabling the graphic removes its own command, while the object stays active.
        off.Add<Panel>().Enabled = false;
        f.Add("Sibling", 0, 0, 10, 10, b).Add<RawImage>();
        // Moves A2 ahead of A1, so A2 and its child A2x are both drawn before A1. A subtree is
        // finished before the next sibling starts.
        a2.Transform.MoveToSiblingIndex(0);

        hidden.SetActive(false);
        f.Frame();
        string[] order = f.DrawList().Select(c => c.Source!.Name).ToArray();

        Assert.Equal(new[] { "A", "A2", "A2x", "A1", "B", "Sibling", "OverlayPanel" }, order);
    }

    [Fact]
    public void Image_fill_rotation_pivot_and_texture_reach_the_draw_command()
    {
        var f = new UiFixture();
        SceneObject gauge = f.Add("Gauge", 100, 50, 200, 100);
        UiRect rect = gauge.Get<UiRect>()!;
        rect.Rotation = 30f;
        // The pivot becomes the point that the anchored position places: x is 100 - 0.5 × 200 = 0
        // and y is 50 - 1 × 100 = -50. The command's rectangle is the unrotated one, with angle
        // and pivot sent beside it.
        rect.Pivot = new Vector2(0.5f, 1f);
        var texture = EngineTexture.Solid(4, 2, 255, 0, 0, 255);
        Image image = gauge.Add<Image>();
        image.Texture = texture;
        image.Color = new Color(1f, 0.5f, 0.25f);
        image.FillMethod = UiFillMethod.Radial360;
        image.FillAmount = 0.35f;
        image.FillOrigin = 2;
        image.FillClockwise = false;
        f.Frame();

        UiDrawCommand c = f.DrawList().Single();

        Assert.Equal(UiDrawKind.Image, c.Kind);
        Assert.Equal(30f, c.RotationDegrees);
        Assert.Equal(new Vector2(0.5f, 1f), c.Pivot);
        Assert.Same(texture, c.Texture);
        Assert.Equal(UiFillMethod.Radial360, c.FillMethod);
        Assert.Equal(0.35f, c.FillAmount);
        Assert.Equal(2, c.FillOrigin);
        Assert.False(c.FillClockwise);
        Assert.Equal(new Color(1f, 0.5f, 0.25f), c.Color);
        // The pivot moved from the corner to the bottom centre, so the same anchored position shifts the rectangle.
        Assert.Equal(new RectF(0f, -50f, 200f, 100f), c.Rect);
    }

    /// <summary>
    /// The size delta is added to the span between the anchors, and the pivot is placed at the
    /// anchor point plus the position. In the first row the width is 1280 - 40 = 1240 and the pivot
    /// lies at 640 - 10 = 630, so x is 630 - 620 = 10. In the third, y is 720 - 20 - 40 = 660.
    /// </summary>
    [Theory]
    // anchor min,     anchor max,  pivot,     anchored pos, size delta,  expected rect
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -10f, -10f, -40f, -60f, 10f, 20f, 1240f, 660f)] // stretched, inset 10/20/30/40
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 100f, 50f, 1180f, 0f, 100f, 50f)] // top-right corner
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -20f, 300f, 40f, 490f, 660f, 300f, 40f)] // bottom centre, raised by 20
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, -100f, 80f, 50f, 320f, 1180f, 80f)] // stretched across only
    public void Anchors_place_rectangles_in_the_parent(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        SceneObject o = f.Engine.CreateObject("R", f.Canvas.Transform);
        UiRect rect = o.Add<UiRect>();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);
        o.Add<Panel>();
        Assert.Equal(new RectF(x, y, w, h), f.DrawList().Single().Rect);

        // The stretch helper gives the same rectangle as the first row.
        rect.Stretch(10f, 20f, 30f, 40f);
        // The arguments are the left, top, right and bottom insets: 1280 - 10 - 30 = 1240 and 720
        // - 20 - 40 = 660. Each row leaves different anchors behind, so Stretch has to overwrite
        // them rather than adjust them.
        Assert.Equal(new RectF(10f, 20f, 1240f, 660f), f.DrawList().Single().Rect);
    }

    [Fact]
    public void Scale_applies_about_the_pivot_and_to_children_and_font_size()
    {
        var f = new UiFixture();
        SceneObject box = f.Engine.CreateObject("Box", f.Canvas.Transform);
        // Unscaled, the box is centred at 540,310. Doubling about its centre moves the corner to
        // 440,260, and the child's offset of 10 becomes 20, which puts it at 460,280.
        UiRect rect = box.Add<UiRect>().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        rect.Scale = new Vector2(2f, 2f);
        SceneObject text = f.Add("Text", 10, 10, 50, 20, box);
        Label label = text.Add<Label>();
        label.FontSize = 20f;
        label.Text = "x";
        // The panel is added after the child exists, yet the parent still comes first in the list,
        // since order follows the hierarchy.
        box.Add<Panel>();

        List<UiDrawCommand> list = f.DrawList();

        Assert.Equal(new RectF(440f, 260f, 400f, 200f), list[0].Rect);
        Assert.Equal(new RectF(460f, 280f, 100f, 40f), list[1].Rect);
        Assert.Equal(40f, list[1].FontSize);
    }

    [Fact]
    public void Labels_are_found_and_listed_only_while_visible()
    {
        var f = new UiFixture();
        f.Add("Score", 0, 0, 100, 30).Add<Label>().Text = "Score: 10";
        SceneObject help = f.Add("Help", 0, 40, 100, 30);
        help.Add<Label>().Text = "Press W";
        // A label without text is left out of the list of texts, even though its object is
        // visible.
        f.Add("Empty", 0, 80, 100, 30).Add<Label>();

        Assert.Equal(new[] { "Score: 10", "Press W" }, f.Engine.Ui.AllLabelTexts());
        help.SetActive(false);
        Assert.Equal(new[] { "Score: 10" }, f.Engine.Ui.AllLabelTexts());
        // Lookup goes by object name and ignores hidden labels, so a caller must expect null for a
        // label that exists but is not shown.
        Assert.Null(f.Engine.Ui.FindLabel("Help"));
        Assert.Equal("Score: 10", f.Engine.Ui.FindLabel("Score")!.Text);
    }

    [Fact]
    public void Building_the_draw_list_again_allocates_nothing()
    {
        var f = new UiFixture();
        for (int i = 0; i < 20; i++)
        {
            SceneObject row = f.Add("Row" + i, 0, i * 30, 400, 28);
            row.Add<Panel>();
            Image bar = f.Add("Bar" + i, 5, 5, 100, 10, row).Add<Image>();
            bar.FillMethod = UiFillMethod.Horizontal;
            Label label = f.Add("Text" + i, 120, 0, 200, 28, row).Add<Label>();
            label.Text = "Row " + i;
            // Cutting "Row 0" to three characters puts partly shown text into the measured path,
            // where building a new string per call would be counted.
            label.MaxVisibleCharacters = 3;
        }

        f.AddButton("Button", 500, 500, 100, 40);
        var list = new List<UiDrawCommand>();
        // Warm-up builds let the list grow to its full capacity and let one-time work happen
        // before measuring.
        f.Engine.Ui.BuildDrawList(list);
        f.Frame();
        f.Engine.Ui.BuildDrawList(list);

        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            f.Engine.Ui.BuildDrawList(list);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Twenty rows of three graphics plus the button's panel make 61. The same list was passed
        // to each build, so the count also shows that BuildDrawList replaces the contents instead
        // of appending.
        Assert.Equal(61, list.Count);
    }
}
