using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// Lays out, hit tests and lists for drawing the user interface of every enabled
/// <see cref="Canvas"/>.
/// </summary>
/// <remarks>
/// <para>At the start of each frame (after input) the pointer is tested against the controls:
/// the topmost control under it in drawing order (later canvases and later objects on top) is
/// hovered; a graphic that blocks the pointer hides the controls below it. Pressing the left
/// button over a control presses it; releasing over the same control clicks it once.</para>
/// <para><b>One hit test decides for every input device.</b> A control's key
/// (<see cref="UiControl.Key"/>) or gamepad button (<see cref="UiControl.PadButton"/>) acts on
/// it only when the pointer could reach it (<see cref="CanReach"/>): the control can react, it
/// is laid out (its canvas is enabled and every object above it is active), and at some point of
/// its rectangle no pointer-blocking graphic is drawn above it. A pressed key goes to the topmost
/// reachable control bound to it, once per press. Hold buttons hold their virtual control while
/// the pointer is down over them, or their key or gamepad button is held while they are
/// reachable. <see cref="FindButton"/> and <see cref="PressButton"/>, which scripted players and
/// tests use, follow the same rule.</para>
/// <para><b>How a screen blocks what is below it.</b> Nothing else has to be told: a screen that
/// opens over others (a panel, a dialog, a loading cover) puts a graphic whose
/// <see cref="UiGraphic.BlocksPointer"/> is true (every <see cref="Panel"/>, <see cref="Image"/>
/// and <see cref="RawImage"/> by default; labels do not block) over the area it hides, drawn
/// above the screens it covers: on a canvas of higher <see cref="Canvas.SortOrder"/>, or later
/// in the same canvas. A full-screen shade makes the screen modal for the mouse, the keys and
/// the gamepad at once; a box without a shade hides only the controls under the box. A cover
/// that must block without being seen can be a panel with a transparent colour. Game code never
/// has to ask "is a panel open" before acting on a key that belongs to a button.</para>
/// <para>Reference coordinates are 1280x720, origin top-left, y down, mapped to the window by
/// <see cref="CanvasScaling"/> for both drawing and hit tests.</para>
/// </remarks>
public sealed class UiSystem : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    // Controls come and go as panels are shown and hidden; room for the most a game's screens show
    // at once, so that a panel shown in the middle of play grows no list.
    private readonly List<UiControl> _controls = new(256);
    private readonly List<Node> _nodes = new();
    private readonly List<Button> _toClick = new();
    private readonly bool[] _keyUsed = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _padUsed = new bool[InputSnapshot.GamepadButtonCount];
    private long _layoutFrame = -1;
    private long _layoutVersion = -1;
    private UiControl? _pressed;
    private UiControl? _hovered;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        ScreenSize = engine.Input.WindowSize;
    }

    /// <summary>Window size in pixels the interface is drawn into (1280x720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = CanvasScaling.ReferenceSize;

    /// <summary>Whether <see cref="ScreenSize"/> follows the input's window size at the start of each frame (on by default).</summary>
    public bool FollowWindowSize { get; set; } = true;

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale => CanvasScaling.ScaleFor(ScreenSize);

    /// <summary>Window position of the reference space's top-left corner (letterbox bars).</summary>
    public Vector2 Offset => CanvasScaling.OffsetFor(ScreenSize);

    /// <summary>The control under the pointer, or null.</summary>
    public UiControl? Hovered => _hovered;

    /// <summary>Whether the pointer is over a control (game code can ignore pointer presses then).</summary>
    public bool IsPointerOverControl => _hovered is not null;

    public Vector2 ReferenceToScreen(Vector2 reference) => CanvasScaling.ReferenceToScreen(reference, ScreenSize);

    public Vector2 ScreenToReference(Vector2 screen) => CanvasScaling.ScreenToReference(screen, ScreenSize);

    /// <summary>A reference rectangle in window pixels.</summary>
    public RectF ReferenceToScreen(RectF rect)
    {
        float s = Scale;
        Vector2 o = Offset;
        return new RectF(rect.X * s + o.X, rect.Y * s + o.Y, rect.Width * s, rect.Height * s);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with what to draw, in drawing order:
    /// canvases by sort order, each depth first with parents before children. Allocates nothing
    /// once the list has grown to its size.
    /// </summary>
    public void BuildDrawList(List<UiDrawCommand> into)
    {
        into.Clear();
        Layout();
        foreach (Node n in _nodes)
        {
            List<Component> components = n.Object.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGraphic g && g.Enabled && !g.IsDestroyed)
                {
                    g.Emit(into, n.Rect, n.Rotation, n.Pivot, n.Scale);
                }
            }
        }
    }

    /// <summary>
    /// The button named <paramref name="objectName"/> that the pointer could reach now (see
    /// <see cref="CanReach"/>), or null: what a player could click.
    /// </summary>
    public Button? FindButton(string objectName)
    {
        foreach (UiControl c in _controls)
        {
            if (c is Button b && b.CanReact && b.Object.Name == objectName && CanReach(b))
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>Clicks the button named <paramref name="objectName"/> if the pointer could reach it; false when there is none.</summary>
    public bool PressButton(string objectName) => FindButton(objectName)?.Click() ?? false;

    /// <summary>Where <paramref name="obj"/> is laid out now, in reference units (before any rotation), or null when it is not laid out.</summary>
    public RectF? LaidOutRect(SceneObject obj)
    {
        LayoutForQuery();
        int index = NodeIndexOf(obj);
        return index >= 0 ? _nodes[index].Rect : null;
    }

    /// <summary>
    /// Whether the pointer could reach <paramref name="control"/> now: it can react, it is laid out
    /// (enabled canvas, every object above it active), and at some point of its rectangle it is the
    /// control a click would hit, with no pointer-blocking graphic drawn above it. Keys, gamepad
    /// buttons and scripted presses act on a control only when this holds.
    /// </summary>
    public bool CanReach(UiControl control)
    {
        if (!control.CanReact)
        {
            return false;
        }

        LayoutForQuery();
        int index = NodeIndexOf(control.Object);
        return index >= 0 && Reachable(index, control);
    }

    /// <summary>
    /// Whether the pointer could reach some part of <paramref name="obj"/>'s rectangle now: the
    /// object is laid out and not everywhere hidden by pointer-blocking graphics drawn above it
    /// (its own children do not hide it). Game code uses this to decide whether input that has no
    /// single button (driving keys, sticks) belongs to a screen the player can see.
    /// </summary>
    public bool IsReachable(SceneObject obj)
    {
        if (!obj.IsActiveInTree || obj.IsDestroyed)
        {
            return false;
        }

        LayoutForQuery();
        int index = NodeIndexOf(obj);
        if (index < 0)
        {
            return false;
        }

        int end = SubtreeEnd(index);
        Node n = _nodes[index];
        for (int s = 0; s < SampleCount; s++)
        {
            Vector2 p = SamplePoint(n, s);
            if (!IsBlockedAbove(p, end))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The label on the first active object with this name, or null.</summary>
    public Label? FindLabel(string objectName)
    {
        foreach (SceneObject o in _engine.Objects)
        {
            if (o.Name == objectName && o.IsActiveInTree && o.Get<Label>() is { } label)
            {
                return label;
            }
        }

        return null;
    }

    /// <summary>The shown text of every visible, non-empty label, in drawing order.</summary>
    public List<string> AllLabelTexts()
    {
        var texts = new List<string>();
        Layout();
        foreach (Node n in _nodes)
        {
            foreach (Component c in n.Object.ComponentList)
            {
                if (c is Label l && l.Enabled && !l.IsDestroyed && l.VisibleText.Length > 0)
                {
                    texts.Add(l.VisibleText);
                }
            }
        }

        return texts;
    }

    /// <summary>The topmost control under a point in reference coordinates (null when none or blocked).</summary>
    public UiControl? ControlAt(Vector2 reference)
    {
        Layout();
        return HitTest(reference);
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(UiControl control)
    {
        if (!_controls.Contains(control))
        {
            _controls.Add(control);
        }
    }

    internal void Unregister(UiControl control)
    {
        _controls.Remove(control);
        if (_pressed == control)
        {
            _pressed = null;
        }

        if (_hovered == control)
        {
            _hovered = null;
        }
    }

    void IFrameSystem.BeginFrame(GameEngine engine)
    {
        InputSystem input = engine.Input;
        if (FollowWindowSize)
        {
            Vector2 w = input.WindowSize;
            if (w.X > 0f && w.Y > 0f)
            {
                ScreenSize = w;
            }
        }

        Layout();
        Vector2 pointer = ScreenToReference(input.PointerPosition);
        UiControl? hovered = HitTest(pointer);
        SetHovered(hovered);

        _toClick.Clear();
        if (input.WasPointerPressed())
        {
            _pressed = hovered;
        }

        if (input.WasPointerReleased())
        {
            if (_pressed is Button b && hovered == b && b.CanReact)
            {
                _toClick.Add(b);
            }

            _pressed = null;
        }
        else if (!input.IsPointerDown())
        {
            _pressed = null;
        }

        // Keys and gamepad buttons: the topmost button the pointer could reach takes a press.
        Array.Clear(_keyUsed);
        Array.Clear(_padUsed);
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            List<Component> components = _nodes[i].Object.ComponentList;
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is not Button kb || !kb.CanReact)
                {
                    continue;
                }

                bool byKey = kb.Key != Key.None && !_keyUsed[(int)kb.Key] && input.WasPressed(kb.Key);
                bool byPad = kb.PadButton is GamepadButton pb && !_padUsed[(int)pb] && input.WasGamepadPressed(pb);
                if ((!byKey && !byPad) || !Reachable(i, kb))
                {
                    continue;
                }

                if (byKey)
                {
                    _keyUsed[(int)kb.Key] = true;
                }

                if (byPad)
                {
                    _padUsed[(int)kb.PadButton!.Value] = true;
                }

                if (!_toClick.Contains(kb))
                {
                    _toClick.Add(kb);
                }
            }
        }

        bool pointerDown = input.IsPointerDown();
        for (int i = 0; i < _controls.Count; i++)
        {
            UiControl c = _controls[i];
            if (c is HoldButton hb)
            {
                bool byKey = (hb.Key != Key.None && input.Current.IsKeyDown(hb.Key))
                    || (hb.PadButton is GamepadButton pb && input.IsGamepadDown(pb));
                bool held = hb.CanReact && ((pointerDown && hovered == hb) || (byKey && Reachable(NodeIndexOf(hb.Object), hb)));
                hb.SetHeld(held);
            }
            else
            {
                c.IsPressed = c == _pressed && pointerDown && hovered == c;
            }
        }

        for (int i = 0; i < _toClick.Count; i++)
        {
            // An earlier click of this frame may have opened or closed a screen: the later ones
            // must still be reachable as things stand now.
            if (i == 0 || CanReach(_toClick[i]))
            {
                _toClick[i].Click();
            }
        }

        _toClick.Clear();
    }

    void IFrameSystem.LateFrame(GameEngine engine)
    {
        for (int i = 0; i < _controls.Count; i++)
        {
            _controls[i].ApplyTint();
        }
    }

    private void SetHovered(UiControl? hovered)
    {
        if (_hovered == hovered)
        {
            return;
        }

        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }

        _hovered = hovered;
        if (hovered is not null)
        {
            hovered.IsHovered = true;
        }
    }

    private UiControl? HitTest(Vector2 p)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            Node n = _nodes[i];
            if (!Contains(n, p))
            {
                continue;
            }

            if (!TakesPointer(n.Object))
            {
                continue;
            }

            // The nearest control on this object or above it (a button's icon belongs to the button).
            for (Transform? t = n.Object.Transform; t is not null; t = t.Parent)
            {
                UiControl? control = FindControl(t.Object);
                if (control is not null)
                {
                    return control.CanReact ? control : null;
                }
            }

            return null;
        }

        return null;
    }

    private const int SampleCount = 9;

    // Where a rectangle is probed for reach: its centre, then points inset from its corners and
    // edges, so a control half under a side panel is still reachable and one under a shade is not.
    private static readonly Vector2[] SampleFractions =
    {
        new(0.5f, 0.5f),
        new(0.12f, 0.12f), new(0.88f, 0.12f), new(0.12f, 0.88f), new(0.88f, 0.88f),
        new(0.5f, 0.12f), new(0.5f, 0.88f), new(0.12f, 0.5f), new(0.88f, 0.5f),
    };

    /// <summary>Whether the control on node <paramref name="index"/> is what the pointer hits at one of its sample points.</summary>
    private bool Reachable(int index, UiControl control)
    {
        if (index < 0 || index >= _nodes.Count)
        {
            return false;
        }

        Node n = _nodes[index];
        for (int s = 0; s < SampleCount; s++)
        {
            if (HitTest(SamplePoint(n, s)) == control)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A sample point of a node's rectangle, turned with the node's rotation.</summary>
    private static Vector2 SamplePoint(in Node n, int sample)
    {
        Vector2 p = n.Rect.PointAt(SampleFractions[sample]);
        if (n.Rotation == 0f)
        {
            return p;
        }

        Vector2 pivot = n.Rect.PointAt(n.Pivot);
        float a = n.Rotation * FloatMath.PI / 180f;
        float cos = FloatMath.Cos(a);
        float sin = FloatMath.Sin(a);
        Vector2 d = p - pivot;
        return pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    /// <summary>Whether a node drawn after index <paramref name="from"/> (exclusive of earlier ones) takes the pointer at <paramref name="p"/>.</summary>
    private bool IsBlockedAbove(Vector2 p, int from)
    {
        for (int i = _nodes.Count - 1; i >= from; i--)
        {
            Node n = _nodes[i];
            if (Contains(n, p) && TakesPointer(n.Object))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first node after <paramref name="index"/> that is not below that node's object.</summary>
    private int SubtreeEnd(int index)
    {
        Transform root = _nodes[index].Object.Transform;
        int i = index + 1;
        while (i < _nodes.Count && IsBelow(_nodes[i].Object.Transform, root))
        {
            i++;
        }

        return i;
    }

    private static bool IsBelow(Transform t, Transform root)
    {
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private int NodeIndexOf(SceneObject o)
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            if (_nodes[i].Object == o)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool TakesPointer(SceneObject o)
    {
        List<Component> components = o.ComponentList;
        for (int j = 0; j < components.Count; j++)
        {
            Component c = components[j];
            if ((c is UiControl && c.Enabled) || (c is UiGraphic g && g.Enabled && g.BlocksPointer))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lays out again unless nothing has been shown, hidden, enabled or disabled since the layout of this frame.</summary>
    private void LayoutForQuery()
    {
        if (_layoutFrame == _engine.Time.FrameCount && _layoutVersion == _engine.ActivityVersion)
        {
            return;
        }

        Layout();
    }

    private static UiControl? FindControl(SceneObject o)
    {
        List<Component> components = o.ComponentList;
        for (int j = 0; j < components.Count; j++)
        {
            if (components[j] is UiControl c && c.Enabled && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    private static bool Contains(in Node n, Vector2 p)
    {
        if (n.Rotation != 0f)
        {
            // Turn the point back about the pivot so the unrotated rectangle can be tested.
            Vector2 pivot = n.Rect.PointAt(n.Pivot);
            float a = -n.Rotation * FloatMath.PI / 180f;
            float cos = FloatMath.Cos(a);
            float sin = FloatMath.Sin(a);
            Vector2 d = p - pivot;
            p = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }

        return n.Rect.Contains(p);
    }

    private void Layout()
    {
        _layoutFrame = _engine.Time.FrameCount;
        _layoutVersion = _engine.ActivityVersion;
        _nodes.Clear();
        SortCanvases();
        var root = new RectF(0f, 0f, CanvasScaling.ReferenceWidth, CanvasScaling.ReferenceHeight);
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            if (!canvas.Enabled || canvas.IsDestroyed || !canvas.Object.IsActiveInTree || IsNested(canvas))
            {
                continue;
            }

            _nodes.Add(new Node(canvas.Object, root, 0f, new Vector2(0.5f, 0.5f), Vector2.One));
            IReadOnlyList<Transform> children = canvas.Transform.Children;
            for (int c = 0; c < children.Count; c++)
            {
                Visit(children[c], root, Vector2.One);
            }
        }
    }

    private void Visit(Transform t, RectF parentRect, Vector2 parentScale)
    {
        SceneObject o = t.Object;
        if (!o.IsActiveInTree || o.IsDestroyed)
        {
            return;
        }

        Canvas? nested = o.Get<Canvas>();
        if (nested is not null && !nested.Enabled)
        {
            return;
        }

        RectF rect = parentRect;
        Vector2 scale = parentScale;
        float rotation = 0f;
        Vector2 pivot = new(0.5f, 0.5f);
        UiRect? r = o.Get<UiRect>();
        if (r is not null && r.Enabled)
        {
            rect = r.Compute(parentRect, parentScale);
            r.LastRect = rect;
            scale = parentScale * r.Scale;
            rotation = r.Rotation;
            pivot = r.Pivot;
        }

        _nodes.Add(new Node(o, rect, rotation, pivot, scale));
        IReadOnlyList<Transform> children = t.Children;
        for (int c = 0; c < children.Count; c++)
        {
            Visit(children[c], rect, scale);
        }
    }

    private static bool IsNested(Canvas canvas)
    {
        for (Transform? t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Object.Get<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation free, and the list is short and mostly sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    }

    private readonly record struct Node(SceneObject Object, RectF Rect, float Rotation, Vector2 Pivot, Vector2 Scale);
}

public sealed partial class GameEngine
{
    private UiSystem? _ui;

    /// <summary>The user interface: layout, pointer and key handling, draw list.</summary>
    public UiSystem Ui
    {
        get
        {
            if (_ui is null)
            {
                // Input first, so the interface sees this frame's input in its begin-frame work.
                _ = Input;
                _ui = AddSystem(new UiSystem(this));
            }

            return _ui;
        }
    }
}
