/*
 * Creates the settings panel's objects in code and hands them to SettingsPanel, which fills and
 * recolours them from then on. Build makes a hidden root on its own canvas, then the tabs, the
 * status texts and a fixed set of row views from BuildRow. Scrolling shows other settings rows in
 * the same views, so a view knows its place on screen and not its setting. Clicks return to the
 * panel through the lambdas given to the buttons. Build ends by collecting the riding controls by
 * name, which works only for objects that exist by then.
 */
using MotoPatrol.Engine;
using static MotoPatrol.Game.UiKit;

namespace MotoPatrol.Game;

/// <summary>Lays out the settings panel and the switch of the on-screen riding controls.</summary>
public static class SettingsScreens
{
    /// <summary>Names of the on-screen riding controls that the touch-controls setting shows and hides.</summary>
    public static readonly string[] TouchControlNames =
        ["Left button", "Right button", "Throttle button", "Brake button", "Boost button", "Handbrake button", "Tilt button", "Buttons steer button"];

    /// <summary>Builds the panel above the menus; the HUD must be built already.</summary>
    public static SettingsPanel Build(GameEngine engine, GameManager gm)
    {
        SceneObject canvas = Canvas(engine, "Settings canvas", 30);
        SceneObject root = FullGroup(engine, "SettingsPanel", canvas.Transform);
        root.SetActive(false);
        Transform r = root.Transform;
        // The component sits on the canvas, not on the root that it hides, because its frame code
        // must also run while the panel is closed: that is where the settings key is read.
        var panel = canvas.Add<SettingsPanel>();
        panel.gm = gm;
        gm.settingsPanel = panel;
        panel.root = root;

        // The shade stops the pointer over the whole screen: nothing below takes a click or a key.
        // The back is opaque: the menu below must not show through the rows.
        Panel(engine, "Settings shade", r, 0f, 0f, 1280f, 720f, new Color(0f, 0.01f, 0.04f, 0.72f));
        Panel(engine, "Settings back", r, 150f, 40f, 980f, 640f, PanelColor with { A = 1f });
        Label(engine, "Settings title", r, 150f, 46f, 980f, 50f, "SETTINGS", 38f, TextAlignment.MiddleCenter, AccentColor);

        var tabs = new Button[SettingsPanel.PageNames.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // Each lambda needs its own copy. The loop variable is shared, so every tab would
            // otherwise pass its final value 5, which ShowPage wraps round to page 0.
            int page = i;
            tabs[i] = Button(engine, "Settings tab " + SettingsPanel.PageNames[i], r, 175f + i * 188f, 100f, 180f, 44f,
                SettingsPanel.PageNames[i].ToUpperInvariant(), Key.None, () => panel.ShowPage(page), null, 20f);
        }

        panel.tabs = tabs;
        var views = new SettingsRowView[SettingsPanel.VisibleRows];
        for (int v = 0; v < views.Length; v++)
        {
            // Rows are 36 high at a pitch of 40, so the eleventh starts at 558 and ends at 594,
            // just above the texts at 598. A larger VisibleRows would run into them.
            views[v] = BuildRow(engine, panel, r, v, 158f + v * 40f);
        }

        panel.rowViews = views;
        panel.moreText = Label(engine, "Settings more", r, 175f, 598f, 400f, 22f, "", 15f, TextAlignment.MiddleLeft, new Color(1f, 1f, 1f, 0.6f));
        // Under the rows: the gamepad page lists more rows than fit, so its status sits below them.
        panel.padStatus = Label(engine, "Settings pad status", r, 175f, 616f, 780f, 18f, "", 15f, TextAlignment.MiddleLeft, new Color(1f, 1f, 1f, 0.7f));
        // Shares its line with the "more" text; the two stay apart by aligning to opposite edges.
        panel.noticeText = Label(engine, "Settings notice", r, 175f, 598f, 930f, 24f, "", 18f, TextAlignment.MiddleRight, AccentColor);
        Label(engine, "Settings hint", r, 175f, 634f, 780f, 36f,
            "\u2191\u2193 choose   \u2190\u2192 change   Enter select   Esc back      Pad: d-pad, A, B, LB / RB pages",
            16f, TextAlignment.MiddleLeft, new Color(1f, 1f, 1f, 0.6f));
        // Escape and the pad's B reach the panel only through this button, as OnFrame does not
        // read them. While a key is awaited, Close just ends the wait, so leaving takes a second
        // press.
        Button close = Button(engine, "Settings close", r, 975f, 628f, 130f, 44f, "BACK", Key.Escape, panel.Close, DangerColor, 20f);
        close.PadButton = GamepadButton.East;

        // The riding controls shown or hidden by the touch-controls setting.
        SceneObject switcher = engine.CreateObject("Touch controls");
        var touch = switcher.Add<TouchControls>();
        var layout = new HudLayout(engine, gm);
        touch.layout = layout;
        touch.ShownChanged += shown => layout.Place(touchLayout: shown);
        foreach (SceneObject o in engine.Objects)
        {
            // Names must match exactly, so a renamed riding button drops out of the touch-controls
            // setting without an error.
            if (Array.IndexOf(TouchControlNames, o.Name) >= 0 && o.Get<UiControl>() is not null)
            {
                touch.controls.Add(o);
            }
        }

        return panel;
    }

    /// <summary>
    /// Builds one reusable row. The lambdas pass v, the place on screen, and the panel adds its
    /// scroll: view 2 at scroll 3 is row 5 of the page.
    /// </summary>
    private static SettingsRowView BuildRow(GameEngine engine, SettingsPanel panel, Transform parent, int v, float y)
    {
        var view = new SettingsRowView();
        SceneObject row = Group(engine, "Settings row " + v, parent, 175f, y, 930f, 36f);
        view.Root = row;
        Transform t = row.Transform;
        view.Back = row.Add<Panel>();
        view.Back.Color = new Color(1f, 1f, 1f, 0.04f);
        var select = row.Add<Button>();
        // Column -1 leaves the chosen key column as it was. A click on a heading or bar does
        // nothing, since SelectView refuses such rows.
        select.AddListener(() => panel.ClickView(v, -1));
        view.Name = Label(engine, "Settings row name " + v, t, 16f, 0f, 420f, 36f, "", 21f, TextAlignment.MiddleLeft);

        view.ValueGroup = Group(engine, "Settings row value " + v, t, 440f, 0f, 490f, 36f);
        Transform value = view.ValueGroup.Transform;
        Button(engine, "Settings row less " + v, value, 0f, 2f, 44f, 32f, "\u25C0", Key.None, () => panel.StepView(v, -1), null, 18f);
        view.ValueText = Label(engine, "Settings row text " + v, value, 48f, 0f, 388f, 36f, "", 21f);
        Button(engine, "Settings row more " + v, value, 440f, 2f, 44f, 32f, "\u25B6", Key.None, () => panel.StepView(v, +1), null, 18f);

        // The value, key and bar groups occupy the same place; Show activates at most one of them,
        // and none for a heading.
        view.KeyGroup = Group(engine, "Settings row keys " + v, t, 440f, 0f, 490f, 36f);
        for (int s = 0; s < 2; s++)
        {
            int slot = s;
            Button cell = Button(engine, $"Settings row key {v}.{s}", view.KeyGroup.Transform, s * 245f, 2f, 238f, 32f, "", Key.None,
                () => panel.ClickView(v, slot), null, 19f);
            view.KeyFaces[s] = cell.Get<Panel>()!;
            // Relies on the caption being the button's first child, as the panel's Refresh does
            // for the tabs.
            view.KeyTexts[s] = cell.Object.Transform.Children[0].Object.Get<Label>()!;
        }

        view.BarGroup = Group(engine, "Settings row bar " + v, t, 440f, 0f, 490f, 36f);
        Transform bar = view.BarGroup.Transform;
        SceneObject track = Panel(engine, "Settings bar track " + v, bar, 44f, 5f, 400f, 26f, new Color(1f, 1f, 1f, 0.12f)).Object;
        Panel(engine, "Settings bar centre " + v, track.Transform, 199f, 0f, 2f, 26f, new Color(1f, 1f, 1f, 0.4f));
        // ShowValue moves the marker to 200 + v * 196 - 4: 0 at -1, 196 at rest and 392 at +1,
        // where its 8 units end at the track's 400. Change these sizes together with that formula.
        Image marker = Image(engine, "Settings bar marker " + v, track.Transform, 196f, 0f, 8f, 26f, AccentColor);
        view.BarMarker = marker.Object.Get<UiRect>()!;
        view.BarText = Label(engine, "Settings bar text " + v, bar, 444f, 0f, 60f, 36f, "0.00", 17f);
        return view;
    }
}
