/*
 * Drives buttons and hold buttons through a running engine and checks the outcome from outside.
 * Each test builds its own UiFixture, places controls, feeds pointer or key state, and then reads
 * click counts, the draw list, the log or the input system. Input is edge based for clicks, so the
 * order of press, frame and release is part of what is tested. Positions are laid out in a 1280 by
 * 720 reference space, and the first test also covers windows of other sizes.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.UI;

public class ButtonTests
{
    /// <summary>
    /// The sizes cover scaling up, scaling down and aspect ratios wider and narrower than the
    /// reference, so an error in either scale or offset shows up as a missed click.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(640, 900)]
    public void Click_at_the_drawn_centre_hits_and_just_outside_misses(int width, int height)
    {
        var f = new UiFixture();
        f.Engine.Input.SetWindowSize(width, height);
        SceneObject panel = f.Add("Panel", 0, 0, 600, 300);
        // Anchoring to the bottom right makes the button depend on its parent's placement. In a
        // 1280 by 720 window the panel starts at 1280 - 40 - 600 = 640 and 720 - 40 - 300 = 380,
        // so the button starts at 690,500 and its centre is 770,530.
        panel.Get<UiRect>()!.SetAnchored(new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(600f, 300f));
        Button button = f.AddButton("Ok", 50, 120, 160, 60, panel);
        int clicks = 0;
        button.AddListener(() => clicks++);
        f.Frame();

        // Where the host draws the button, in window pixels.
        RectF drawn = f.Engine.Ui.ReferenceToScreen(f.DrawList().Single(c => c.Source == button.Object).Rect);
        // The smaller ratio wins, so the reference area fits both ways. For 2560 by 1080 the
        // ratios are 2 and 1.5, giving 1.5 and a button 240 pixels wide; for 640 by 900 it is 0.5
        // and 80 pixels.
        float scale = FloatMath.Min(width / 1280f, height / 720f);
        Assert.Equal(160f * scale, drawn.Width, 3);

        f.Click(drawn.Center);
        Assert.Equal(1, clicks);

        // Three reference units turned into pixels, so the misses lie equally close to the edge at
        // each window size.
        float gap = 3f * scale;
        f.Click(new Vector2(drawn.Right + gap, drawn.Center.Y));
        f.Click(new Vector2(drawn.Center.X, drawn.Y - gap));
        f.Click(new Vector2(drawn.X - gap, drawn.Bottom + gap));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_and_release_over_the_button_clicks_once_but_releasing_elsewhere_does_not()
    {
        var f = new UiFixture();
        Button button = f.AddButton("Ok", 100, 100, 100, 50);
        Vector2 on = new(150, 125);
        Vector2 off = new(600, 500);

        // Holding for several frames must only show the pressed state; the click belongs to the
        // release.
        f.PointerTo(on, true);
        f.Frames(3);
        Assert.True(button.IsPressed);
        Assert.Equal(0, button.ClickCount);
        f.PointerTo(on, false);
        f.Frames(3);
        Assert.Equal(1, button.ClickCount);

        // A press that starts on the button and is dragged off before release is cancelled.
        f.PointerTo(on, true);
        f.PointerTo(off, true);
        f.PointerTo(off, false);
        Assert.Equal(1, button.ClickCount);

        // The reverse drag must not count either: a click needs both its press and its release on
        // the button.
        f.PointerTo(off, true);
        f.PointerTo(on, true);
        f.PointerTo(on, false);
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void Key_clicks_the_topmost_button_with_that_key_once_per_press()
    {
        var f = new UiFixture();
        Button below = f.AddButton("Pause", 10, 10, 50, 50);
        below.Key = Key.Escape;
        SceneObject menu = f.Engine.CreateObject("Menu");
        Canvas menuCanvas = menu.Add<Canvas>();
        // The higher sort order puts the menu above the fixture's canvas, so both buttons share
        // the key but only the menu's one may take it.
        menuCanvas.SortOrder = 5;
        Button top = f.AddButton("Resume", 300, 300, 100, 40, menu);
        top.Key = Key.Escape;

        // Five frames with the key down still give one click, because a held key does not repeat.
        f.Key(Key.Escape, true);
        f.Frames(5);
        Assert.Equal(1, top.ClickCount);
        Assert.Equal(0, below.ClickCount);

        // The key goes up before the menu is hidden, so the next press is a new one and falls
        // through to the button below.
        f.Key(Key.Escape, false);
        menu.SetActive(false);
        f.Key(Key.Escape, true);
        Assert.Equal(1, top.ClickCount);
        Assert.Equal(1, below.ClickCount);
    }

    [Fact]
    public void Inactive_disabled_or_not_interactable_buttons_do_not_click()
    {
        var f = new UiFixture();
        Button button = f.AddButton("Go", 100, 100, 100, 100);
        button.Key = Key.Enter;
        var centre = new Vector2(150, 150);

        // Three ways of switching a button off follow: its object, its Interactable flag and its
        // canvas. The count is read once after all of them, so a click leaking from an earlier
        // state would still be caught.
        button.Object.SetActive(false);
        f.Click(centre);
        f.Key(Key.Enter, true);
        f.Key(Key.Enter, false);
        Assert.False(f.Engine.Ui.PressButton("Go"));

        button.Object.SetActive(true);
        button.Interactable = false;
        f.Click(centre);
        Assert.False(f.Engine.Ui.PressButton("Go"));

        button.Interactable = true;
        f.Canvas.Enabled = false;
        f.Click(centre);
        f.Key(Key.Enter, true);
        f.Key(Key.Enter, false);
        Assert.Equal(0, button.ClickCount);

        // Enabling the canvas again proves the zero was not a misplaced click: one pointer click
        // and one PressButton call make two.
        f.Canvas.Enabled = true;
        f.Click(centre);
        Assert.True(f.Engine.Ui.PressButton("Go"));
        Assert.Equal(2, button.ClickCount);
    }

    [Fact]
    public void A_panel_drawn_above_blocks_the_button_but_its_own_label_and_icon_do_not()
    {
        var f = new UiFixture();
        Button button = f.AddButton("Buy", 100, 100, 200, 80);
        // Children are placed relative to the button, so the icon spans 110 to 150 both ways on
        // screen. The point 120,120 is inside it, while 250,140 touches only the caption.
        SceneObject icon = f.Add("Icon", 10, 10, 40, 40, button.Object);
        icon.Add<Image>();
        SceneObject caption = f.Add("Caption", 0, 0, 200, 80, button.Object);
        caption.Add<Label>().Text = "Buy";

        f.Click(new Vector2(120, 120)); // on the icon
        f.Click(new Vector2(250, 140)); // on the caption only
        Assert.Equal(2, button.ClickCount);

        // Added after the button on the same canvas, so it is drawn later and lies on top.
        SceneObject overlay = f.Add("Overlay", 0, 0, 1280, 720);
        overlay.Add<Panel>();
        f.Click(new Vector2(250, 140));
        Assert.Equal(2, button.ClickCount);
        // The panel takes the pointer without being a control, so nothing is hovered, not even the
        // button beneath.
        Assert.Null(f.Engine.Ui.Hovered);
    }

    [Fact]
    public void A_click_runs_every_bound_operation_in_order_even_when_one_fails()
    {
        var f = new UiFixture();
        Button button = f.AddButton("Multi", 0, 0, 100, 100);
        var order = new List<string>();
        button.AddListener(() => order.Add("first"));
        // The exception must be caught per listener and logged as an error; otherwise the third
        // listener and the Clicked event would be skipped.
        button.AddListener(() => throw new InvalidOperationException("broken"));
        button.AddListener(() => order.Add("third"));
        button.Clicked += () => order.Add("event");

        f.ClickReference(new Vector2(50, 50));

        Assert.Equal(new[] { "first", "third", "event" }, order);
        Assert.Contains(f.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken"));

        // This clears only what AddListener added. Handlers on the Clicked event stay, which is
        // why "event" still arrives.
        button.RemoveAllListeners();
        order.Clear();
        Assert.True(f.Engine.Ui.PressButton("Multi"));
        Assert.Equal(new[] { "event" }, order);
    }

    [Fact]
    public void Button_state_tints_its_graphic()
    {
        var f = new UiFixture();
        Button button = f.AddButton("Tint", 0, 0, 100, 100);
        // A white base lets the drawn channels be compared directly with the state colours.
        button.Object.Get<Panel>()!.Color = Color.White;
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        button.DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);

        f.PointerTo(new Vector2(50, 50), true);
        Assert.Equal(0.5f, f.DrawList().Single(c => c.Source == button.Object).Color.R, 3);

        // The button is disabled while still pressed, so this also checks that the disabled colour
        // replaces the pressed one.
        button.Interactable = false;
        f.PointerTo(new Vector2(50, 50), false);
        UiDrawCommand disabled = f.DrawList().Single(c => c.Source == button.Object);
        Assert.Equal(0.2f, disabled.Color.R, 3);
        Assert.Equal(0.5f, disabled.Color.A, 3);
    }

    [Fact]
    public void Hold_button_holds_its_control_while_the_pointer_or_its_key_holds_it()
    {
        var f = new UiFixture();
        // The hold button names a control, not a key. Holding it must also make the bound key W
        // read as down, so code that polls keys sees the same state.
        f.Engine.Input.BindControl("Throttle", Key.W, Key.Up);
        SceneObject pedal = f.Add("Pedal", 1000, 500, 200, 200);
        pedal.Add<Image>();
        HoldButton hold = pedal.Add<HoldButton>();
        hold.Control = "Throttle";
        hold.Key = Key.Space;
        InputSystem input = f.Engine.Input;

        f.PointerTo(new Vector2(1100, 600), true);
        Assert.True(input.IsControlHeld("Throttle"));
        Assert.True(input.IsDown(Key.W));
        Assert.True(input.WasPressed(Key.W));
        // WasPressed is true for one frame only, while the held state lasts until release.
        f.Frame();
        Assert.False(input.WasPressed(Key.W));
        f.Frames(10);
        Assert.True(input.IsControlHeld("Throttle"));

        f.PointerTo(new Vector2(1100, 600), false);
        Assert.False(input.IsControlHeld("Throttle"));
        Assert.False(input.IsDown(Key.W));

        f.Key(Key.Space, true);
        Assert.True(input.IsControlHeld("Throttle"));
        f.Key(Key.Space, false);
        Assert.False(input.IsControlHeld("Throttle"));

        // Hiding the pedal under a held pointer must release the control at once, before another
        // frame runs, and the next frame must not take it up again. Otherwise the throttle would
        // stay stuck on.
        f.PointerTo(new Vector2(1100, 600), true);
        pedal.SetActive(false);
        Assert.False(input.IsControlHeld("Throttle"));
        f.Frame();
        Assert.False(input.IsControlHeld("Throttle"));
    }
}
