/*
 * Sends a press and a release to the input system with no frame between them, then runs frames and
 * reads the click count. The input system must remember the press until a frame handles it,
 * because by then the pointer is already up.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.UI;

/// <summary>A click whose press and release both fall between two frames still clicks, once.</summary>
public class ShortClickTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Press_and_release_between_two_frames_click_the_button_once_each_time(int clicks)
    {
        var f = new UiFixture();
        Button button = f.AddButton("Button", 100f, 100f, 200f, 80f);
        f.Frame();
        Vector2 on = f.Engine.Ui.ReferenceToScreen(new Vector2(200f, 140f));
        // With three rounds, a remembered press that was not cleared would push the count above
        // the number of clicks.
        for (int i = 0; i < clicks; i++)
        {
            f.Engine.Input.SetPointer(on, true);
            f.Engine.Input.SetPointer(on, false);
            f.Frames(2);
        }

        Assert.Equal(clicks, button.ClickCount);
        // Extra idle frames catch a click that is repeated late.
        f.Frames(3);
        Assert.Equal(clicks, button.ClickCount);
    }

    [Fact]
    public void A_short_click_beside_the_button_does_not_click_it()
    {
        var f = new UiFixture();
        Button button = f.AddButton("Button", 100f, 100f, 200f, 80f);
        f.Frame();
        // The button ends at x 300, so 400 is clearly beside it; remembering a press must not lose
        // where it happened.
        Vector2 off = f.Engine.Ui.ReferenceToScreen(new Vector2(400f, 140f));
        f.Engine.Input.SetPointer(off, true);
        f.Engine.Input.SetPointer(off, false);
        f.Frames(2);
        Assert.Equal(0, button.ClickCount);
    }
}
