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
/// button over a control presses it; releasing over the same control clicks it once. A control's
/// key, when pressed, clicks the topmost button with that key. Hold buttons hold their virtual
/// control while the pointer is down over them or their key is held.</para>
/// <para>Reference coordinates are 1280x720, origin top-left, y down, mapped to the window by
/// <see cref="CanvasScaling"/> for both drawing and hit tests.</para>
/// </remarks>
public sealed class UiSystem : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiControl> _controls = new();
    private readonly List<Node> _nodes = new();
    private readonly List<Button> _toClick = new();
    private readonly bool[] _keyUsed = new bool[InputSnapshot.KeyCount];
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

    /// <summary>The active, interactable button on an active object named <paramref name="objectName"/>, or null.</summary>
    public Button? FindButton(string objectName)
    {
        foreach (UiControl c in _controls)
        {
            if (c is Button b && b.CanReact && b.Object.Name == objectName)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>Clicks the active, interactable button on the object named <paramref name="objectName"/>; false when there is none.</summary>
    public bool PressButton(string objectName) => FindButton(objectName)?.Click() ?? false;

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

        // Keys: the topmost button with a pressed key takes it.
        Array.Clear(_keyUsed);
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            List<Component> components = _nodes[i].Object.ComponentList;
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is Button kb && kb.Key != Key.None && kb.CanReact && !_keyUsed[(int)kb.Key] && input.WasPressed(kb.Key))
                {
                    _keyUsed[(int)kb.Key] = true;
                    if (!_toClick.Contains(kb))
                    {
                        _toClick.Add(kb);
                    }
                }
            }
        }

        bool pointerDown = input.IsPointerDown();
        for (int i = 0; i < _controls.Count; i++)
        {
            UiControl c = _controls[i];
            if (c is HoldButton hb)
            {
                bool held = hb.CanReact && ((pointerDown && hovered == hb) || (hb.Key != Key.None && input.Current.IsKeyDown(hb.Key)));
                hb.SetHeld(held);
            }
            else
            {
                c.IsPressed = c == _pressed && pointerDown && hovered == c;
            }
        }

        for (int i = 0; i < _toClick.Count; i++)
        {
            _toClick[i].Click();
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

            bool takesPointer = false;
            List<Component> components = n.Object.ComponentList;
            for (int j = 0; j < components.Count; j++)
            {
                Component c = components[j];
                if ((c is UiControl && c.Enabled) || (c is UiGraphic g && g.Enabled && g.BlocksPointer))
                {
                    takesPointer = true;
                    break;
                }
            }

            if (!takesPointer)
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
