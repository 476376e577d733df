using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Helpers for laying out the screens in code, in the 1280x720 reference space.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.04f, 0.07f, 0.14f, 0.86f);
    public static readonly Color ButtonColor = new(0.12f, 0.32f, 0.72f, 0.95f);
    public static readonly Color AccentColor = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color DangerColor = new(0.78f, 0.18f, 0.16f, 0.95f);
    /// <summary>Face of the on-screen riding controls: a dark plate, so their captions read over a bright road or a bus side.</summary>
    public static readonly Color ControlColor = new(0.03f, 0.05f, 0.1f, 0.62f);

    /// <summary>A canvas at the top of the scene, drawn above canvases of lower order.</summary>
    public static SceneObject Canvas(GameEngine engine, string name, int sortOrder, Transform? parent = null)
    {
        SceneObject o = engine.CreateObject(name, parent);
        o.Layer = Layers.UI;
        o.Add<Canvas>().SortOrder = sortOrder;
        o.Add<UiRect>().Stretch();
        return o;
    }

    /// <summary>An empty rectangle (a group).</summary>
    public static SceneObject Group(GameEngine engine, string name, Transform parent, float x, float y, float w, float h)
    {
        SceneObject o = engine.CreateObject(name, parent);
        o.Layer = Layers.UI;
        o.Add<UiRect>().SetRect(x, y, w, h);
        return o;
    }

    /// <summary>A group over the whole of its parent.</summary>
    public static SceneObject FullGroup(GameEngine engine, string name, Transform parent)
    {
        SceneObject o = engine.CreateObject(name, parent);
        o.Layer = Layers.UI;
        o.Add<UiRect>().Stretch();
        return o;
    }

    public static Panel Panel(GameEngine engine, string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        SceneObject o = Group(engine, name, parent, x, y, w, h);
        var p = o.Add<Panel>();
        p.Color = color;
        return p;
    }

    /// <summary>A panel over the whole of its parent.</summary>
    public static Panel Cover(GameEngine engine, string name, Transform parent, Color color)
    {
        SceneObject o = FullGroup(engine, name, parent);
        var p = o.Add<Panel>();
        p.Color = color;
        return p;
    }

    public static Label Label(GameEngine engine, string name, Transform parent, float x, float y, float w, float h, string text,
        float size = 24f, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        SceneObject o = Group(engine, name, parent, x, y, w, h);
        var l = o.Add<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = alignment;
        l.Color = color ?? Color.White;
        l.BlocksPointer = false;
        return l;
    }

    /// <summary>A button with a caption that calls <paramref name="operation"/> when clicked or its key is pressed.</summary>
    public static Button Button(GameEngine engine, string name, Transform parent, float x, float y, float w, float h, string caption,
        Key key, Action operation, Color? color = null, float textSize = 24f)
    {
        SceneObject o = Group(engine, name, parent, x, y, w, h);
        var face = o.Add<Panel>();
        face.Color = color ?? ButtonColor;
        var button = o.Add<Button>();
        button.Key = key;
        button.AddListener(operation);
        string keyName = KeyName(key);
        Label(engine, name + " caption", o.Transform, 0f, 0f, w, keyName.Length > 0 ? h - 14f : h, caption, textSize);
        if (keyName.Length > 0)
        {
            Label(engine, name + " key", o.Transform, 0f, h - 20f, w, 18f, keyName, 13f, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.6f));
        }

        return button;
    }

    /// <summary>An on-screen control held like a key: while pressed, the named control is held.</summary>
    public static HoldButton HoldButton(GameEngine engine, string name, Transform parent, float x, float y, float w, float h, string caption,
        string control, string keyHint)
    {
        SceneObject o = Group(engine, name, parent, x, y, w, h);
        var face = o.Add<Panel>();
        face.Color = ControlColor;
        var hold = o.Add<HoldButton>();
        hold.Control = control;
        Label(engine, name + " caption", o.Transform, 0f, 0f, w, h - 16f, caption, 26f);
        Label(engine, name + " key", o.Transform, 0f, h - 22f, w, 18f, keyHint, 13f, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.6f));
        return hold;
    }

    /// <summary>Gives a group of labels a dark plate of its own size that lets the pointer through, so they read over anything.</summary>
    public static Panel Plate(SceneObject group)
    {
        var plate = group.Add<Panel>();
        plate.Color = PanelColor;
        plate.BlocksPointer = false;
        return plate;
    }

    public static Image Image(GameEngine engine, string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        SceneObject o = Group(engine, name, parent, x, y, w, h);
        var image = o.Add<Image>();
        image.Color = color;
        image.BlocksPointer = false;
        return image;
    }

    /// <summary>The short name shown under a control for its key.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "",
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        Key.Space => "Space",
        Key.LeftShift => "Shift",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(),
        _ => key.ToString(),
    };

    /// <summary>Sets the anchor-free rectangle's pivot (0..1 of its own size) keeping its place.</summary>
    public static void Pivot(SceneObject o, float px, float py)
    {
        var rect = o.Get<UiRect>()!;
        RectF r = new(rect.AnchoredPosition.X, rect.AnchoredPosition.Y, rect.SizeDelta.X, rect.SizeDelta.Y);
        rect.SetAnchored(Vector2.Zero, new Vector2(r.X + r.Width * px, r.Y + r.Height * py), rect.SizeDelta, new Vector2(px, py));
    }
}
