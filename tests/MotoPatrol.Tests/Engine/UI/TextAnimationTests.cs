/*
 * Checks that a text animation can be restarted midway and still ends in its finished state. Tests
 * call Play on a component that shares its object with a Label, step frames of 0.02 seconds, and
 * read the visible text or the scale.
 */
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.UI;

public class TextAnimationTests
{
    [Fact]
    public void Play_sets_the_text_and_restarts_the_typewriter()
    {
        var f = new UiFixture();
        SceneObject o = f.Add("Banner", 0, 0, 400, 50);
        Label label = o.Add<Label>();
        TextAnimation anim = o.Add<TextAnimation>();
        anim.Style = TextAnimationStyle.Typewriter;
        anim.CharactersPerSecond = 10f;

        anim.Play("Mission complete");
        Assert.Equal("Mission complete", label.Text);
        Assert.Equal("", label.VisibleText);
        f.Frames(25); // half a second: five characters
        Assert.Equal("Missi", label.VisibleText);
        Assert.True(anim.IsPlaying);

        anim.Play("Failed");
        Assert.Equal("", label.VisibleText);
        // Five frames are 0.1 seconds, one character at ten per second. The count starts from zero
        // again and does not carry on from the five already shown.
        f.Frames(5);
        Assert.Equal("F", label.VisibleText);
        f.Frames(40);
        Assert.False(anim.IsPlaying);
        Assert.Equal("Failed", label.VisibleText);
        Assert.Equal(new[] { "Failed" }, f.Engine.Ui.AllLabelTexts());
    }

    [Fact]
    public void Pop_restarts_from_small_and_ends_at_full_size_even_while_the_game_is_paused()
    {
        var f = new UiFixture();
        SceneObject o = f.Add("Reward", 0, 0, 400, 50);
        o.Add<Label>();
        UiRect rect = o.Get<UiRect>()!;
        TextAnimation anim = o.Add<TextAnimation>();
        anim.Duration = 0.4f;
        // With game time stopped, the animation can only advance on unscaled time.
        f.Engine.Time.TimeScale = 0f;

        anim.Play("+100");
        Assert.Equal(0.4f, rect.Scale.X, 3);
        // Ten frames are 0.2 seconds, half of the duration, where the scale has overshot full
        // size. Playing again from here shows that the restart resets it.
        f.Frames(10);
        Assert.True(rect.Scale.X > 1f);
        anim.Play("+200");
        Assert.Equal(0.4f, rect.Scale.X, 3);
        Assert.Equal("+200", o.Get<Label>()!.Text);
        // Thirty frames are 0.6 seconds, past the 0.4 second duration, so the scale must have
        // settled at exactly full size.
        f.Frames(30);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, rect.Scale.X, 4);
    }
}
