/*
 * Checks what carries over when an object tree is copied from a template and what stays separate.
 * One test builds an inactive car with a wheel child, fills a component with references, a list, a
 * nested data object and a delegate, then copies it at a new position and compares both sides.
 * References into the tree must land on the copy's own parts, while a reference to an outside
 * object stays as it is.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

public class TemplateCopyTests
{
    [DeepCopied]
    public sealed class Stats
    {
        public int Health = 100;
        public List<float> Samples = new();
    }

    private sealed class Car : Component
    {
        public Transform? Wheel;
        public SceneObject? Outside;
        public List<Transform> Lights = new();
        public Stats Stats = new();
        public float TopSpeed;
        public int Created;
        public Action? OnHonk;
        private int _privateCounter;

        public int PrivateCounter => _privateCounter;

        public void Bump() => _privateCounter++;

        public void Honk() => Created += 100;

        protected override void OnCreated() => Created++;
    }

    [Fact]
    public void A_copy_is_independent_and_its_references_point_inside_it()
    {
        var engine = TestEngine.Create();
        var outside = engine.CreateObject("outside");
        var template = engine.CreateObject("car");
        // Inactive before Car is added, so OnCreated does not run on the template; the zero
        // Created count at the end depends on this order.
        template.SetActive(false);
        template.Tag = "Traffic";
        template.Layer = Layers.Traffic;
        var wheel = engine.CreateObject("wheel", template.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var car = template.Add<Car>();
        car.Wheel = wheel.Transform;
        car.Outside = outside;
        car.Lights.Add(wheel.Transform);
        car.Stats.Samples.Add(1f);
        car.TopSpeed = 30f;
        car.Bump();
        car.OnHonk = car.Honk;

        SceneObject copy = engine.CreateFromTemplate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        copy.SetActive(true);
        var copied = copy.Get<Car>()!;

        Assert.Equal("Traffic", copy.Tag);
        Assert.Equal(Layers.Traffic, copy.Layer);
        Assert.Equal(30f, copied.TopSpeed);
        Assert.Same(copy.Transform.Find("wheel"), copied.Wheel);
        Assert.Same(copied.Wheel, copied.Lights[0]);
        Assert.Same(outside, copied.Outside);
        Assert.NotSame(car.Stats, copied.Stats);
        Assert.NotSame(car.Stats.Samples, copied.Stats.Samples);
        // Bump raised the template's counter to 1, so 0 here shows that this private field is not
        // carried over.
        Assert.Equal(0, copied.PrivateCounter);
        // The wheel's local offset (1, 0, 2) plus the copy's position (10, 0, 0), with no
        // rotation, gives (11, 0, 2).
        Assert.Equal(new Vector3(11, 0, 2), copied.Wheel!.Position);

        copied.Stats.Health = 5;
        Assert.Equal(100, car.Stats.Health);
        Assert.Equal(1, copied.Created);
        Assert.Equal(0, car.Created);

        copied.OnHonk!();
        // OnCreated left 1 and Honk adds 100. The template staying at 0 proves the delegate now
        // targets the copied component.
        Assert.Equal(101, copied.Created);
        Assert.Equal(0, car.Created);
    }
}
