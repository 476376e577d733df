/*
 * Checks two things that go wrong when a control is not where, or what, it was first set up as: a
 * copied button must act on its own components, and hit tests must use the rotated shape. Counter
 * gives the first test a component whose state shows which object was called.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.UI;

public class ControlCopyAndRotationTests
{
    [Fact]
    public void A_copied_button_runs_its_operations_on_the_copy()
    {
        var f = new UiFixture();
        Button template = f.AddButton("Buy", 0, 0, 100, 40);
        Counter counter = template.Object.Add<Counter>();
        // The delegate is bound to the template's Counter, so copying must point it at the copy's
        // Counter; a plain delegate copy would raise the wrong count.
        template.AddListener(counter.Add);
        template.Object.SetActive(false);

        SceneObject copy = f.Engine.CreateFromTemplate(template.Object, f.Canvas.Transform);
        copy.Name = "BuyCopy";
        copy.SetActive(true);

        Assert.True(f.Engine.Ui.PressButton("BuyCopy"));
        Assert.Equal(1, copy.Get<Counter>()!.Count);
        Assert.Equal(0, counter.Count);
    }

    [Fact]
    public void Hit_tests_follow_the_rotation_of_the_control()
    {
        var f = new UiFixture();
        Button bar = f.AddButton("Bar", 540, 340, 200, 40); // centred on 640,360
        UiRect rect = bar.Object.Get<UiRect>()!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Changing the pivot would shift the bar, so the position is set to its centre. The bar
        // spans 540 to 740 by 340 to 380, and after a quarter turn 620 to 660 by 260 to 460, which
        // swaps the results for the two probe points.
        rect.AnchoredPosition = new Vector2(640, 360);

        Assert.Same(bar, f.Engine.Ui.ControlAt(new Vector2(720, 360)));
        Assert.Null(f.Engine.Ui.ControlAt(new Vector2(640, 440)));

        rect.Rotation = 90f;
        Assert.Null(f.Engine.Ui.ControlAt(new Vector2(720, 360)));
        Assert.Same(bar, f.Engine.Ui.ControlAt(new Vector2(640, 440)));
    }

    private sealed class Counter : Component
    {
        public int Count { get; private set; }

        public void Add() => Count++;
    }
}
