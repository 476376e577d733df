using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Pages through the motorbikes of a garage view with the mouse wheel, by clicking the view's own
/// previous and next controls, and only when the pointer could reach them (nothing open over the
/// view). The arrow keys and the gamepad's shoulder buttons are those controls' own.
/// </summary>
public sealed class GaragePager : Component
{
    public Button? PreviousButton;
    public Button? NextButton;

    protected override void OnFrame()
    {
        float wheel = Engine.Input.Wheel;
        if (wheel < 0f)
        {
            ClickIfReachable(NextButton);
        }
        else if (wheel > 0f)
        {
            ClickIfReachable(PreviousButton);
        }
    }

    private void ClickIfReachable(Button? button)
    {
        if (button is not null && Engine.Ui.CanReach(button))
        {
            button.Click();
        }
    }
}

/// <summary>
/// The controls both garage views share (the play control, the currency icon and the video
/// progress): shown while either view is open, placed where that view wants them, the video
/// progress only while the view shows a locked motorbike, and the currency icon beside the
/// price line of the view.
/// </summary>
public sealed class GarageSharedControls : Component
{
    /// <summary>Group of everything shared; shown while a garage view is open.</summary>
    public SceneObject? SharedRoot;

    /// <summary>The video progress texts and bar.</summary>
    public SceneObject? VideoProgress;

    /// <summary>The vehicle selection panel and its lock cover.</summary>
    public SceneObject? SelectionPanel;
    public SceneObject? SelectionLock;

    /// <summary>The showroom's screen and its lock control.</summary>
    public SceneObject? ShowroomScreen;
    public SceneObject? ShowroomLock;

    /// <summary>The currency icon and the two price lines it sits beside.</summary>
    public UiRect? Icon;
    public Label? SelectionPrice;
    public Label? ShowroomPrice;

    /// <summary>Width and height of the currency icon at rest.</summary>
    public float IconSize = 26f;

    /// <summary>Shared controls and their rectangles in the vehicle selection and in the showroom.</summary>
    public readonly List<(UiRect Rect, RectF InSelection, RectF InShowroom)> Places = new();

    private int _view = -1;

    protected override void OnFrame()
    {
        bool inSelection = SelectionPanel is not null && SelectionPanel.IsActiveInTree;
        bool inShowroom = !inSelection && ShowroomScreen is not null && ShowroomScreen.IsActiveInTree;
        SetShown(SharedRoot, inSelection || inShowroom);
        if (!inSelection && !inShowroom)
        {
            return;
        }

        int view = inSelection ? 0 : 1;
        if (view != _view)
        {
            _view = view;
            foreach ((UiRect rect, RectF a, RectF b) in Places)
            {
                RectF r = inSelection ? a : b;
                rect.SetRect(r.X, r.Y, r.Width, r.Height);
            }
        }

        SetShown(VideoProgress, inSelection ? IsShown(SelectionLock) : IsShown(ShowroomLock));
        PlaceIcon(inSelection ? SelectionPrice : ShowroomPrice, inSelection);
    }

    /// <summary>
    /// Puts the icon in the gap of six spaces of the vehicle selection's price line, or just
    /// before the showroom's centred price line.
    /// </summary>
    private void PlaceIcon(Label? price, bool inGap)
    {
        if (Icon is null || price is null || price.Get<UiRect>() is not { } line)
        {
            return;
        }

        // The line's rectangle as drawn, grown from its top-left corner by its entrance animation;
        // the icon grows with it.
        Vector2 lineOrigin = OriginOfParent(line);
        float scale = line.Scale.X;
        var r = new RectF(lineOrigin.X + line.AnchoredPosition.X, lineOrigin.Y + line.AnchoredPosition.Y, line.SizeDelta.X * scale, line.SizeDelta.Y * scale);
        float size = price.FontSize * scale;
        float iconSize = IconSize * scale;
        float x;
        if (inGap)
        {
            int gap = price.Text.IndexOf("      ", StringComparison.Ordinal);
            float before = gap < 0 ? TextWidth.Estimate(price.Text, size) : TextWidth.Estimate(price.Text.AsSpan(0, gap), size);
            float spaces = TextWidth.Estimate("      ", size);
            x = r.X + before + (spaces - iconSize) * 0.5f;
        }
        else
        {
            float width = TextWidth.Estimate(price.Text, size);
            x = r.X + (r.Width - width) * 0.5f - iconSize - 4f;
        }

        Vector2 parentOrigin = OriginOfParent(Icon);
        Icon.SetRect(x - parentOrigin.X, r.Y + (r.Height - iconSize) * 0.5f - parentOrigin.Y, IconSize, IconSize);
        Icon.Scale = new Vector2(scale);
    }

    private static Vector2 OriginOfParent(UiRect rect) => rect.Transform.Parent?.Object.Get<UiRect>()?.LastRect.Position ?? Vector2.Zero;

    private static bool IsShown(SceneObject? o) => o is not null && o.IsActiveInTree;

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o is not null && o.IsSelfActive != shown)
        {
            o.SetActive(shown);
        }
    }
}

/// <summary>
/// The width of a line of text in the game's regular typeface, worked out from its advance
/// widths, for placing pictures beside text before it is drawn.
/// </summary>
public static class TextWidth
{
    // Advance widths of the printable ASCII characters (32 to 126), in hundredths of the font size.
    private static readonly byte[] Advances =
    {
        32, 40, 46, 84, 64, 95, 78, 28, 39, 39, 50, 84, 32, 36, 32, 34,
        64, 64, 64, 64, 64, 64, 64, 64, 64, 64, 34, 34, 84, 84, 84, 53,
        100, 68, 69, 70, 77, 63, 58, 78, 75, 29, 29, 66, 56, 86, 75, 79,
        60, 79, 69, 63, 61, 73, 68, 99, 69, 61, 69, 39, 34, 39, 84, 50,
        50, 61, 63, 55, 63, 62, 35, 63, 63, 28, 28, 58, 28, 97, 63, 61,
        63, 63, 41, 52, 39, 63, 59, 82, 59, 59, 53, 64, 34, 64, 84,
    };

    /// <summary>Estimated width of <paramref name="text"/> at <paramref name="size"/> reference pixels.</summary>
    public static float Estimate(ReadOnlySpan<char> text, float size)
    {
        int total = 0;
        foreach (char c in text)
        {
            total += c >= 32 && c <= 126 ? Advances[c - 32] : 64;
        }

        // The window draws the typeface a little tighter than its nominal advances.
        return total * size * 0.0092f;
    }
}

/// <summary>The police lights of a display motorbike: odd and even lights flash in turn while on.</summary>
public sealed class ShowroomLamps : Component
{
    public List<LensFlare> Lights = new();
    public bool On;
    public float FlashRate = 2.5f;
    public float Brightness = 0.9f;

    protected override void OnFrame()
    {
        bool evenTurn = (int)(Time.Time * FlashRate) % 2 == 0;
        for (int i = 0; i < Lights.Count; i++)
        {
            Lights[i].Brightness = On && (i % 2 == 0) == evenTurn ? Brightness : 0f;
        }
    }
}

/// <summary>Shows the number and name of the showroom's current motorbike.</summary>
public sealed class ShowroomTitle : Component
{
    public Label? Title;
    private int _shown = -1;

    protected override void OnFrame()
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null || Title is null || gm.currentBikeNoInGarage == _shown)
        {
            return;
        }

        _shown = gm.currentBikeNoInGarage;
        string name = (uint)_shown < (uint)MotorbikeTemplates.Looks.Length ? MotorbikeTemplates.Looks[_shown].Name.ToUpperInvariant() : "";
        Title.Text = "MOTORBIKE " + (_shown + 1) + "  " + name;
    }
}
