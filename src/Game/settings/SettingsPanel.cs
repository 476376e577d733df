using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The settings panel: five pages (controls, gamepad, display, sound, gameplay) of rows, driven
/// by the mouse, the keyboard (arrows choose and change, Enter selects, Escape leaves) and the
/// gamepad (d-pad, A, B, shoulder buttons for the pages). Every change is applied at once and
/// kept; leaving the panel writes the settings file.
/// </summary>
/// <remarks>
/// The panel covers the whole screen with a shade that stops the pointer, on a canvas above the
/// menus, so nothing below it takes a click, a key or a gamepad button while it is open (the
/// interface's one hit test); the screen it was opened from stays as it was below it.
/// </remarks>
public sealed class SettingsPanel : Component
{
    /// <summary>Rows shown at once; longer pages scroll.</summary>
    public const int VisibleRows = 11;

    public static readonly string[] PageNames = ["Controls", "Gamepad", "Display", "Sound", "Gameplay"];

    /// <summary>The panel of the current gameplay scene.</summary>
    public static SettingsPanel? Instance;

    public GameManager? gm;
    public SceneObject? root;
    public Button[] tabs = Array.Empty<Button>();
    public SettingsRowView[] rowViews = Array.Empty<SettingsRowView>();
    public Panel? selection;
    public Label? noticeText;
    public Label? moreText;
    public Label? padStatus;

    private readonly List<SettingsRow>[] _pages = [new(), new(), new(), new(), new()];
    private long _closedFrame = -1;
    private Action<string>? _onChanged;
    private Action? _onQuitting;
    private float _noticeUntil;
    private bool _rumbleAdded;

    /// <summary>Whether the panel is open.</summary>
    public bool IsOpen => root is not null && root.IsSelfActive;

    /// <summary>Whether the panel took this frame's back key (open, or closed by it in this frame).</summary>
    public bool HoldsBackKey => IsOpen || _closedFrame == Time.FrameCount;

    /// <summary>The page shown (index into <see cref="PageNames"/>).</summary>
    public int Page { get; private set; }

    /// <summary>The selected row of the page; -1 is the row of page tabs.</summary>
    public int Selected { get; private set; }

    /// <summary>The selected key of a key row (0 or 1).</summary>
    public int Column { get; private set; }

    /// <summary>The first row shown (the page scrolls).</summary>
    public int Scroll { get; private set; }

    /// <summary>The key row waiting for a key, or null.</summary>
    public (BindingAction Action, int Slot)? Capturing { get; private set; }

    /// <summary>The latest notice (a swap, a refused key), or null once it has faded.</summary>
    public string? Notice => noticeText is { } n && n.Text.Length > 0 ? n.Text : null;

    /// <summary>The rows of a page.</summary>
    public IReadOnlyList<SettingsRow> Rows(int page) => _pages[page];

    private PlayerSettings Settings_ => PlayerSettings.Of(Engine);

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        if (_onChanged is not null)
        {
            Settings_.Changed -= _onChanged;
        }

        if (_onQuitting is not null)
        {
            Engine.Quitting -= _onQuitting;
        }
    }

    protected override void OnStarted()
    {
        BuildRows();
        _onChanged = key => SettingsApplier.ApplyChanged(Engine, gm, Settings_, key);
        Settings_.Changed += _onChanged;
        _onQuitting = LogRide;
        Engine.Quitting += _onQuitting;
        SettingsApplier.ApplyAll(Engine, gm, Settings_);
        root?.SetActive(false);
    }

    /// <summary>At the end of a run, how far the motorbike got from where it started (for the record and for scripts).</summary>
    private void LogRide()
    {
        if (gm?.Player is { } player && gm.position_to_create_player is { } start && !player.IsDestroyed)
        {
            float metres = System.Numerics.Vector3.Distance(player.Transform.Position, start.Position);
            Log.Info($"Ride: the motorbike ended {metres:0} m from its start.");
        }
    }

    // ---- opening and closing ----

    /// <summary>Opens the panel at its first page (control: the settings buttons and key).</summary>
    public void Open()
    {
        if (root is null || IsOpen)
        {
            return;
        }

        root.SetActive(true);
        Capturing = null;
        SetNotice(null);
        ShowPage(0);
        Selected = -1;
        Refresh();
    }

    /// <summary>Closes the panel, keeping every change, and writes the settings file.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        if (Capturing is not null)
        {
            // Escape while waiting for a key keeps the old key and stays on the panel.
            Capturing = null;
            SetNotice("The key was kept.");
            Refresh();
            return;
        }

        Capturing = null;
        root!.SetActive(false);
        _closedFrame = Time.FrameCount;
        Settings_.Save();
    }

    /// <summary>Shows a page (control: the page tabs).</summary>
    public void ShowPage(int page)
    {
        Page = ((page % PageNames.Length) + PageNames.Length) % PageNames.Length;
        Selected = Math.Min(Selected, _pages[Page].Count - 1);
        Column = 0;
        Scroll = 0;
        Capturing = null;
        if (Selected >= 0)
        {
            Selected = NextSelectable(Selected - 1, +1);
        }

        Refresh();
    }

    // ---- operations the keys, the pad and the pointer share ----

    /// <summary>Moves the selection up (-1) or down (+1); above the first row are the tabs.</summary>
    public void MoveSelection(int direction)
    {
        Capturing = null;
        if (direction < 0 && Selected >= 0)
        {
            int up = NextSelectable(Selected, -1);
            Selected = up;
        }
        else if (direction > 0)
        {
            int down = NextSelectable(Selected, +1);
            if (down >= 0)
            {
                Selected = down;
            }
        }

        KeepSelectionInView();
        Refresh();
    }

    /// <summary>Left (-1) or right (+1): the page on the tabs, the key on a key row, the value elsewhere.</summary>
    public void Change(int direction)
    {
        if (Selected < 0)
        {
            ShowPage(Page + direction);
            return;
        }

        SettingsRow row = _pages[Page][Selected];
        if (row.Binding is not null)
        {
            Column = Math.Clamp(Column + direction, 0, 1);
        }
        else
        {
            row.Step?.Invoke(direction);
        }

        Refresh();
    }

    /// <summary>Enter or the pad's A: waits for a key on a key row, runs an action, steps a value.</summary>
    public void Activate()
    {
        if (Selected < 0)
        {
            MoveSelection(+1);
            return;
        }

        SettingsRow row = _pages[Page][Selected];
        if (row.Binding is { } action)
        {
            Capturing = (action, Column);
            SetNotice($"Press the new key for {action.Label} (Escape keeps the old one).");
        }
        else if (row.Activate is { } run)
        {
            run();
        }
        else
        {
            row.Step?.Invoke(+1);
        }

        Refresh();
    }

    /// <summary>Gives the key row waiting for a key its new key (a swap when the key is taken).</summary>
    public void TakeKey(Key key)
    {
        if (Capturing is not { } c)
        {
            return;
        }

        Capturing = null;
        string? notice = KeyBindings.Rebind(Settings_, c.Action, c.Slot, key);
        SetNotice(notice ?? $"{c.Action.Label}: {KeyBindings.Hint(Settings_, c.Action)}");
        Log.Info($"Key binding: {c.Action.Name} = {KeyBindings.Hint(Settings_, c.Action)}" + (notice is null ? "." : $" ({notice})"));
        Refresh();
    }

    /// <summary>Selects a row by its place on screen (the pointer).</summary>
    public void SelectView(int view, int column = -1)
    {
        int index = Scroll + view;
        if (index < 0 || index >= _pages[Page].Count || !_pages[Page][index].Selectable)
        {
            return;
        }

        Selected = index;
        if (column >= 0)
        {
            Column = column;
        }

        Refresh();
    }

    /// <summary>The pointer on a row's left or right arrow.</summary>
    public void StepView(int view, int direction)
    {
        SelectView(view);
        if (Selected == Scroll + view)
        {
            Change(direction);
        }
    }

    /// <summary>The pointer on a row (or a key cell of a key row).</summary>
    public void ClickView(int view, int column)
    {
        SelectView(view, column);
        if (Selected == Scroll + view)
        {
            Activate();
        }
    }

    /// <summary>Scrolls the page by whole rows.</summary>
    public void ScrollBy(int rows)
    {
        int max = Math.Max(0, _pages[Page].Count - VisibleRows);
        Scroll = Math.Clamp(Scroll + rows, 0, max);
        Refresh();
    }

    protected override void OnFrame()
    {
        InputSystem input = Engine.Input;
        if (!_rumbleAdded && gm?.Player is { } player)
        {
            _rumbleAdded = true;
            ImpactRumble rumble = player.Get<ImpactRumble>() ?? player.Add<ImpactRumble>();
            rumble.panel = this;
        }

        if (!IsOpen)
        {
            // While riding the key pauses and opens the panel, where the pause button could be
            // clicked (not under a cover, a panel or a menu, which have buttons of their own).
            if (gm is not null && WasPressed(input, KeyBindings.OpenSettings) && gm.Player is not null &&
                IsUp(gm.GamePlay) && !IsUp(gm.PausePanel) && Engine.Ui.FindButton("Pause button") is not null)
            {
                gm.Pause_Resume();
                Open();
            }

            return;
        }

        if (Time.RealTime > _noticeUntil && Capturing is null)
        {
            SetNotice(null);
        }

        if (Capturing is not null)
        {
            ReadCapture(input);
            return;
        }

        // Escape and the pad's B are the keys of the close button, which also ends a wait for a key.
        if (input.WasPressed(Key.Up) || input.WasGamepadPressed(GamepadButton.DpadUp))
        {
            MoveSelection(-1);
        }
        else if (input.WasPressed(Key.Down) || input.WasGamepadPressed(GamepadButton.DpadDown))
        {
            MoveSelection(+1);
        }
        else if (input.WasPressed(Key.Left) || input.WasGamepadPressed(GamepadButton.DpadLeft))
        {
            Change(-1);
        }
        else if (input.WasPressed(Key.Right) || input.WasGamepadPressed(GamepadButton.DpadRight))
        {
            Change(+1);
        }
        else if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter) || input.WasGamepadPressed(GamepadButton.South))
        {
            Activate();
        }
        else if (input.WasGamepadPressed(GamepadButton.LeftShoulder) || (input.WasPressed(Key.Tab) && input.IsAnyDown(Key.LeftShift, Key.RightShift)))
        {
            ShowPage(Page - 1);
        }
        else if (input.WasGamepadPressed(GamepadButton.RightShoulder) || input.WasPressed(Key.Tab))
        {
            ShowPage(Page + 1);
        }

        if (input.Wheel != 0f)
        {
            ScrollBy(input.Wheel > 0f ? -1 : 1);
        }

        if (Page == 1)
        {
            RefreshValues();
        }
    }

    private void ReadCapture(InputSystem input)
    {
        for (int k = 1; k < InputSnapshot.KeyCount; k++)
        {
            // The keyboard itself, not keys held through on-screen controls.
            if (input.Current.IsKeyDown((Key)k) && !input.Previous.IsKeyDown((Key)k))
            {
                TakeKey((Key)k);
                return;
            }
        }
    }

    private bool WasPressed(InputSystem input, BindingAction action)
    {
        PlayerSettings s = Settings_;
        Key a = KeyBindings.KeyOf(s, action, 0);
        Key b = KeyBindings.KeyOf(s, action, 1);
        return (a != Key.None && input.Current.IsKeyDown(a) && !input.Previous.IsKeyDown(a)) ||
               (b != Key.None && input.Current.IsKeyDown(b) && !input.Previous.IsKeyDown(b));
    }

    private static bool IsUp(SceneObject? o) => o is not null && o.IsSelfActive && o.IsActiveInTree;

    private void SetNotice(string? text)
    {
        if (noticeText is not null)
        {
            noticeText.Text = text ?? "";
        }

        _noticeUntil = Time.RealTime + 5f;
    }

    private int NextSelectable(int from, int direction)
    {
        List<SettingsRow> rows = _pages[Page];
        for (int i = from + direction; i >= 0 && i < rows.Count; i += direction)
        {
            if (rows[i].Selectable)
            {
                return i;
            }
        }

        return direction < 0 ? -1 : -1;
    }

    private void KeepSelectionInView()
    {
        if (Selected < 0)
        {
            Scroll = 0;
            return;
        }

        if (Selected < Scroll)
        {
            Scroll = Selected;
        }
        else if (Selected >= Scroll + VisibleRows)
        {
            Scroll = Selected - VisibleRows + 1;
        }
    }

    // ---- drawing the rows ----

    private void Refresh()
    {
        for (int t = 0; t < tabs.Length; t++)
        {
            if (tabs[t].Get<Panel>() is { } face)
            {
                face.Color = t == Page
                    ? (Selected < 0 ? UiKit.AccentColor : new Color(0.2f, 0.45f, 0.9f, 0.95f))
                    : UiKit.ButtonColor;
            }

            if (tabs[t].Object.Transform.Children.Count > 0 && tabs[t].Object.Transform.Children[0].Object.Get<Label>() is { } caption)
            {
                caption.Color = t == Page && Selected < 0 ? Color.Black : Color.White;
            }
        }

        List<SettingsRow> rows = _pages[Page];
        for (int v = 0; v < rowViews.Length; v++)
        {
            int index = Scroll + v;
            SettingsRowView view = rowViews[v];
            view.Show(index < rows.Count ? rows[index] : null, index == Selected, Column, Capturing);
        }

        if (moreText is not null)
        {
            moreText.Text = Scroll + VisibleRows < rows.Count ? "\u2193 more below" : Scroll > 0 ? "\u2191 more above" : "";
        }

        RefreshValues();
    }

    private void RefreshValues()
    {
        List<SettingsRow> rows = _pages[Page];
        for (int v = 0; v < rowViews.Length; v++)
        {
            int index = Scroll + v;
            if (index < rows.Count)
            {
                rowViews[v].ShowValue(rows[index], Capturing);
            }
        }

        if (padStatus is not null)
        {
            padStatus.Text = Page != 1 ? ""
                : !Engine.Input.GamepadConnected ? "No gamepad connected: plug one in, it works at once."
                : Engine.Input.CanVibrate() ? "Gamepad connected." : "Gamepad connected; it cannot vibrate through this window library.";
        }
    }

    // ---- the rows of each page ----

    private void BuildRows()
    {
        PlayerSettings s = Settings_;
        foreach (List<SettingsRow> p in _pages)
        {
            p.Clear();
        }

        // Controls.
        string group = "";
        foreach (BindingAction a in KeyBindings.All)
        {
            if (a.Group != group && a.Group != KeyBindings.Everywhere)
            {
                group = a.Group;
                _pages[0].Add(SettingsRow.Heading(group));
            }

            _pages[0].Add(SettingsRow.Key(a));
        }

        _pages[0].Add(SettingsRow.Action("Reset every key to its default", () =>
        {
            KeyBindings.ResetAll(s);
            SetNotice("Every key is back to its default.");
            Log.Info("Key bindings reset to the defaults.");
        }));

        // Gamepad.
        _pages[1].Add(SettingsRow.Of(s, Settings.PadSensitivity));
        _pages[1].Add(SettingsRow.Of(s, Settings.PadDeadZone));
        _pages[1].Add(SettingsRow.Of(s, Settings.PadCurve, v => v == 0 ? "Linear" : v >= 100 ? "Strongly progressive" : $"Progressive {v} %"));
        _pages[1].Add(SettingsRow.Custom(Settings.PadVibration.Label,
            () => !Engine.Input.CanVibrate() ? Settings.PadVibration.Format(s.Get(Settings.PadVibration)) + " (not supported here)"
                : Settings.PadVibration.Format(s.Get(Settings.PadVibration)),
            d => s.Set(Settings.PadVibration, Settings.PadVibration.Next(s.Get(Settings.PadVibration), d))));
        _pages[1].Add(SettingsRow.Bar("Stick: raw", () => Engine.Input.GamepadConnected ? Engine.Input.Current.GetAxis(GamepadAxis.LeftX) : 0f));
        _pages[1].Add(SettingsRow.Bar("Stick: steering", () =>
            GamepadCurve.From(s).Shape(Engine.Input.GamepadConnected ? Engine.Input.Current.GetAxis(GamepadAxis.LeftX) : 0f)));

        foreach (PadBindings.PadAction a in PadBindings.All)
        {
            _pages[1].Add(SettingsRow.Custom("Button: " + a.Action.Label, () => PadBindings.Text(PadBindings.ButtonOf(s, a)), d =>
            {
                string? notice = PadBindings.Rebind(s, a, PadBindings.Next(s, a, d));
                SetNotice(notice ?? $"{a.Action.Label}: {PadBindings.Text(PadBindings.ButtonOf(s, a))}");
            }));
        }

        _pages[1].Add(SettingsRow.Action("Reset every gamepad button to its default", () =>
        {
            PadBindings.ResetAll(s);
            SetNotice("Every gamepad button is back to its default.");
        }));

        // Display.
        foreach (Setting d in new[] { Settings.DisplayMode, Settings.RenderScale, Settings.FrameCap, Settings.VSync, Settings.FieldOfView,
                     Settings.CameraDistance, Settings.CameraShake, Settings.TouchControls, Settings.SpeedUnit, Settings.HudScale,
                     Settings.Brightness, Settings.AntiAliasing })
        {
            _pages[2].Add(SettingsRow.Of(s, d));
            if (d == Settings.RenderScale)
            {
                // Beside the scale: the monitor's sizes for exclusive fullscreen.
                _pages[2].Add(SettingsRow.Custom(Settings.FullscreenSize.Label, () => SettingsApplier.FullscreenSizeText(s),
                    step => SettingsApplier.StepFullscreenSize(s, step)));
            }
        }

        // Sound: the switch of the main menu is the mute above every volume.
        _pages[3].Add(SettingsRow.Custom("Sound", () => Engine.HasServices && Engine.Preferences.GetInt(PrefKeys.Sound, 1) == 0 ? "Off (muted)" : "On",
            _ => FlipSound()));
        foreach (Setting v in new[] { Settings.MasterVolume, Settings.EngineVolume, Settings.SirenVolume, Settings.EffectsVolume, Settings.MusicVolume })
        {
            _pages[3].Add(SettingsRow.Of(s, v));
        }

        // Gameplay.
        _pages[4].Add(SettingsRow.Of(s, Settings.TrafficDensity,
            v => Settings.TrafficDensity.Format(v) + $" ({Settings.TrafficCounts[Math.Clamp(v, 0, Settings.TrafficCounts.Length - 1)]} vehicles)"));
        _pages[4].Add(SettingsRow.Of(s, Settings.MissionOffers));
        _pages[4].Add(SettingsRow.Of(s, Settings.RouteLine));
        if (Engine.HasServices)
        {
            _pages[4].Add(SettingsRow.Of(s, Settings.Quality,
                v => v == 0 ? $"Automatic (now {Engine.App.QualityLevelNames[Engine.App.QualityLevel]})" : Settings.Quality.Format(v)));
            _pages[4].Add(SettingsRow.Custom("Time of day", () => TimeOfDayName(CurrentLook()), d => SetLook(d)));
        }
    }

    /// <summary>The main menu's sound switch; over the pause panel the game stays silent until it resumes.</summary>
    private void FlipSound()
    {
        if (gm is null)
        {
            return;
        }

        gm.SoundSetting();
        if (IsUp(gm.PausePanel) || IsUp(gm.Quit_panel))
        {
            Engine.Audio.ListenerVolume = 0f;
        }
    }

    private static readonly string[] LookNames = ["Day", "Dusk", "Night", "Day and night cycle"];

    private static string TimeOfDayName(TimeOfDay.Look look) => LookNames[Math.Clamp((int)look, 0, LookNames.Length - 1)];

    private TimeOfDay.Look CurrentLook()
    {
        int saved = Engine.Preferences.GetInt(TimeOfDay.PreferenceKey, 0);
        return Enum.IsDefined(typeof(TimeOfDay.Look), saved) ? (TimeOfDay.Look)saved : TimeOfDay.Look.Day;
    }

    private void SetLook(int direction)
    {
        int n = LookNames.Length;
        var look = (TimeOfDay.Look)((((int)CurrentLook() + direction) % n + n) % n);
        Engine.Preferences.SetInt(TimeOfDay.PreferenceKey, (int)look);
        Engine.FindFirst<TimeOfDay>()?.Choose(look);
    }
}

/// <summary>One row of a settings page: a heading, a value to step, a key binding, an action or a live bar.</summary>
public sealed class SettingsRow
{
    public string Label = "";
    public Func<string>? Value;
    public Action<int>? Step;
    public Action? Activate;
    public BindingAction? Binding;
    public Func<float>? BarValue;
    public Setting? Setting;
    public bool IsHeading;

    /// <summary>Whether the selection can rest on it (headings and bars are shown only).</summary>
    public bool Selectable => !IsHeading && BarValue is null;

    public static SettingsRow Heading(string text) => new() { Label = text, IsHeading = true };

    public static SettingsRow Key(BindingAction action) => new() { Label = action.Label, Binding = action };

    public static SettingsRow Action(string label, Action run) => new() { Label = label, Activate = run, Value = () => "Enter" };

    public static SettingsRow Bar(string label, Func<float> value) => new() { Label = label, BarValue = value };

    public static SettingsRow Custom(string label, Func<string> value, Action<int> step) => new() { Label = label, Value = value, Step = step };

    public static SettingsRow Of(PlayerSettings settings, Setting setting, Func<int, string>? format = null) => new()
    {
        Label = setting.Label,
        Setting = setting,
        Value = () => (format ?? setting.Format)(settings.Get(setting)),
        Step = d => settings.Set(setting, setting.Next(settings.Get(setting), d)),
    };
}

/// <summary>The objects of one row on screen, filled from whichever row is shown there.</summary>
public sealed class SettingsRowView
{
    public SceneObject Root = null!;
    public Panel Back = null!;
    public Label Name = null!;
    public SceneObject ValueGroup = null!;
    public Label ValueText = null!;
    public SceneObject KeyGroup = null!;
    public Panel[] KeyFaces = new Panel[2];
    public Label[] KeyTexts = new Label[2];
    public SceneObject BarGroup = null!;
    public UiRect BarMarker = null!;
    public Label BarText = null!;

    private static readonly Color Selected = new(0.25f, 0.45f, 0.85f, 0.55f);
    private static readonly Color Plain = new(1f, 1f, 1f, 0.04f);

    internal void Show(SettingsRow? row, bool selected, int column, (BindingAction Action, int Slot)? capturing)
    {
        Root.SetActive(row is not null);
        if (row is null)
        {
            return;
        }

        Back.Color = row.IsHeading ? new Color(0f, 0f, 0f, 0f) : selected && row.Binding is null ? Selected : Plain;
        Name.Text = row.IsHeading ? row.Label.ToUpperInvariant() : row.Label;
        Name.Color = row.IsHeading ? UiKit.AccentColor : Color.White;
        Name.FontSize = row.IsHeading ? 17f : 21f;
        ValueGroup.SetActive(!row.IsHeading && row.Binding is null && row.BarValue is null);
        KeyGroup.SetActive(row.Binding is not null);
        BarGroup.SetActive(row.BarValue is not null);
        if (row.Binding is not null)
        {
            for (int s = 0; s < 2; s++)
            {
                bool waiting = capturing is { } c && c.Action == row.Binding && c.Slot == s;
                KeyFaces[s].Color = waiting ? UiKit.AccentColor : selected && column == s ? Selected : UiKit.ButtonColor;
                KeyTexts[s].Color = waiting ? Color.Black : Color.White;
            }

            Back.Color = selected ? new Color(1f, 1f, 1f, 0.1f) : Plain;
        }

        ShowValue(row, capturing);
    }

    internal void ShowValue(SettingsRow row, (BindingAction Action, int Slot)? capturing)
    {
        if (row.Binding is { } action)
        {
            for (int s = 0; s < 2; s++)
            {
                bool waiting = capturing is { } c && c.Action == action && c.Slot == s;
                string text = waiting ? "press a key" : KeyBindings.KeyText(KeyBindings.KeyOf(PlayerSettings.Of(Root.Engine), action, s));
                if (KeyTexts[s].Text != text)
                {
                    KeyTexts[s].Text = text;
                }
            }
        }
        else if (row.BarValue is { } bar)
        {
            float v = Math.Clamp(bar(), -1f, 1f);
            BarMarker.SetRect(200f + v * 196f - 4f, 0f, 8f, 26f);
            string text = v.ToString("+0.00;-0.00;0.00", System.Globalization.CultureInfo.InvariantCulture);
            if (BarText.Text != text)
            {
                BarText.Text = text;
            }
        }
        else if (row.Value is { } value)
        {
            string text = value();
            if (ValueText.Text != text)
            {
                ValueText.Text = text;
            }
        }
    }
}
