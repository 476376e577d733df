/*
 * Checks that key and gamepad presses obey the same covering rules as the pointer. Tests put a
 * button or pedal on the fixture's canvas, lay a shade on a separate canvas with its own sort
 * order, and then send input and read the click count or the held control. A control counts as
 * reachable while some part of it is uncovered, which is looser than a pointer hit at its centre.
 * Cover, Press and Go supply the shared setup.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.UI;

/// <summary>A key or a gamepad button reaches a control only where the pointer could.</summary>
public class ReachTests
{
    /// <summary>A canvas above the fixture's canvas with a shade over the given rectangle.</summary>
    private static SceneObject Cover(UiFixture f, float x, float y, float w, float h, int order = 10)
    {
        SceneObject canvas = f.Engine.CreateObject("Cover canvas");
        canvas.Add<Canvas>().SortOrder = order;
        SceneObject shade = f.Add("Shade", x, y, w, h, canvas);
        shade.Add<Panel>();
        return canvas;
    }

    /// <summary>
    /// Sets the state and runs one frame, since presses are handled during a frame. Any device name
    /// other than "key" means the gamepad.
    /// </summary>
    private static void Press(UiFixture f, string device, bool down)
    {
        if (device == "key")
        {
            f.Engine.Input.SetKey(Key.Enter, down);
        }
        else
        {
            f.Engine.Input.SetGamepadButton(GamepadButton.South, down);
        }

        f.Frame();
    }

    /// <summary>
    /// Key and pad are both bound, so one button serves both device cases. It spans 500 to 700 by
    /// 300 to 380, with its centre at 600,340.
    /// </summary>
    private static Button Go(UiFixture f)
    {
        Button go = f.AddButton("Go", 500, 300, 200, 80);
        go.Key = Key.Enter;
        go.PadButton = GamepadButton.South;
        return go;
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    public void A_press_under_a_full_screen_cover_does_nothing_and_acts_again_once_the_cover_is_gone(string device)
    {
        var f = new UiFixture();
        Button go = Go(f);
        SceneObject cover = Cover(f, 0, 0, 1280, 720);

        // The blocked press is released before the cover goes away, so the later click comes from
        // a new press and not from one left over.
        Press(f, device, true);
        Press(f, device, false);
        Assert.Equal(0, go.ClickCount);
        Assert.False(f.Engine.Ui.CanReach(go));
        Assert.False(f.Engine.Ui.PressButton("Go"));

        cover.SetActive(false);
        Press(f, device, true);
        Press(f, device, false);
        Assert.Equal(1, go.ClickCount);
        Assert.True(f.Engine.Ui.CanReach(go));
    }

    /// <summary>
    /// The third row is the telling one: the box starts at x 590, so it covers the centre at 600
    /// but leaves 500 to 590 free. The pointer misses at the centre, yet the key still works.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720, false)]    // a shade over everything
    [InlineData(450, 250, 300, 180, false)] // a dialog box over the whole button
    [InlineData(590, 250, 300, 180, true)]  // a box over its right half only
    [InlineData(0, 0, 400, 720, true)]      // a side panel beside it
    public void A_key_follows_what_the_pointer_could_reach(float x, float y, float w, float h, bool reached)
    {
        var f = new UiFixture();
        Button go = Go(f);
        Cover(f, x, y, w, h);

        f.Key(Key.Enter, true);
        f.Key(Key.Enter, false);
        Assert.Equal(reached ? 1 : 0, go.ClickCount);
        Assert.Equal(reached, f.Engine.Ui.CanReach(go));
        // The pointer agrees: the middle of the button is hit exactly when no box lies over it.
        bool middleFree = !new RectF(x, y, w, h).Contains(new Vector2(600, 340));
        Assert.Equal(middleFree, f.Engine.Ui.ControlAt(new Vector2(600, 340)) == go);
    }

    [Fact]
    public void A_shade_below_in_drawing_order_or_a_label_above_does_not_hide_a_control()
    {
        var f = new UiFixture();
        // The cover is as large as the screen but sorts below the fixture's canvas, so only
        // drawing order keeps it from blocking.
        Cover(f, 0, 0, 1280, 720, order: -5);
        Button go = Go(f);
        SceneObject labelCanvas = f.Engine.CreateObject("Labels");
        labelCanvas.Add<Canvas>().SortOrder = 20;
        // A label does not take the pointer, so it does not take reach away either, even when it
        // fills the screen on the highest canvas.
        f.Add("Caption", 0, 0, 1280, 720, labelCanvas).Add<Label>().Text = "Over everything";

        f.Key(Key.Enter, true);
        Assert.Equal(1, go.ClickCount);
    }

    [Fact]
    public void The_key_goes_to_the_topmost_button_the_pointer_could_reach()
    {
        var f = new UiFixture();
        Button below = f.AddButton("Below", 100, 100, 200, 80);
        below.Key = Key.Enter;
        SceneObject upper = f.Engine.CreateObject("Upper");
        upper.Add<Canvas>().SortOrder = 5;
        Button hidden = f.AddButton("Hidden", 700, 100, 200, 80, upper);
        hidden.Key = Key.Enter;
        // A box drawn above the upper button only.
        Cover(f, 680, 80, 240, 120, order: 8);

        f.Key(Key.Enter, true);
        f.Key(Key.Enter, false);
        Assert.Equal(0, hidden.ClickCount);
        Assert.Equal(1, below.ClickCount);
    }

    [Fact]
    public void A_click_that_opens_a_cover_stops_a_second_key_of_the_same_frame()
    {
        var f = new UiFixture();
        SceneObject cover = Cover(f, 0, 0, 1280, 720);
        cover.SetActive(false);
        Button go = Go(f);
        // Drawn above the other, so its press is handled first.
        Button opener = f.AddButton("Opener", 100, 100, 100, 50);
        opener.Key = Key.P;
        opener.AddListener(() => cover.SetActive(true));

        // Both keys are set on the input system before a single frame, so they arrive together.
        // Reach must be tested again for each press: a result worked out at the start of the frame
        // would still let the second button click.
        f.Engine.Input.SetKey(Key.P, true);
        f.Engine.Input.SetKey(Key.Enter, true);
        f.Frame();

        Assert.Equal(1, opener.ClickCount);
        Assert.Equal(0, go.ClickCount);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    public void A_hold_button_holds_its_control_from_its_key_or_pad_only_while_reachable(string device)
    {
        var f = new UiFixture();
        SceneObject pedal = f.Add("Pedal", 1000, 500, 200, 200);
        pedal.Add<Image>();
        HoldButton hold = pedal.Add<HoldButton>();
        hold.Control = "Handbrake";
        hold.Key = Key.Space;
        hold.PadButton = GamepadButton.South;
        SceneObject cover = Cover(f, 0, 0, 1280, 720);
        cover.SetActive(false);

        // Changes only the device under test and then runs a frame, so the held state has been
        // updated when the assertion reads it.
        void Hold(bool down)
        {
            if (device == "key")
            {
                f.Engine.Input.SetKey(Key.Space, down);
            }
            else
            {
                f.Engine.Input.SetGamepadButton(GamepadButton.South, down);
            }

            f.Frame();
        }

        Hold(true);
        Assert.True(f.Engine.Input.IsControlHeld("Handbrake"));
        // The key or pad button stays down throughout. Covering the pedal lets go of the control,
        // and uncovering it takes hold again without a new press, unlike a button's click.
        cover.SetActive(true);
        f.Frame();
        Assert.False(f.Engine.Input.IsControlHeld("Handbrake"));
        cover.SetActive(false);
        f.Frame();
        Assert.True(f.Engine.Input.IsControlHeld("Handbrake"));
        Hold(false);
        Assert.False(f.Engine.Input.IsControlHeld("Handbrake"));
    }

    [Fact]
    public void An_object_is_reachable_where_something_of_it_shows_and_not_under_a_full_cover()
    {
        var f = new UiFixture();
        // The parent has no graphic of its own, so its reach comes from the pedal panel inside it.
        SceneObject hud = f.Add("Hud", 0, 0, 1280, 720);
        f.Add("Hud pedal", 1000, 500, 200, 200, hud).Add<Panel>();
        Assert.True(f.Engine.Ui.IsReachable(hud));

        // The box ends at x 880 and the pedal starts at 1000, so the pedal stays clear although
        // the middle of the parent is covered.
        SceneObject box = Cover(f, 400, 200, 480, 320);
        Assert.True(f.Engine.Ui.IsReachable(hud));

        box.SetActive(false);
        SceneObject shade = Cover(f, 0, 0, 1280, 720);
        Assert.False(f.Engine.Ui.IsReachable(hud));

        shade.SetActive(false);
        // The shade is already gone here, so the result depends on the disabled canvas alone.
        f.Canvas.Enabled = false;
        Assert.False(f.Engine.Ui.IsReachable(hud));
    }

    [Fact]
    public void A_turned_button_is_reached_where_it_is_drawn()
    {
        var f = new UiFixture();
        Button bar = f.AddButton("Bar", 540, 340, 200, 40);
        bar.Key = Key.Enter;
        UiRect rect = bar.Object.Get<UiRect>()!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(640, 360);
        rect.Rotation = 90f;
        // Boxes over where the bar would be unturned, but not over the turned bar.
        Cover(f, 520, 340, 100, 40);
        Cover(f, 660, 340, 100, 40, order: 11);

        f.Key(Key.Enter, true);
        Assert.Equal(1, bar.ClickCount);
    }
}
