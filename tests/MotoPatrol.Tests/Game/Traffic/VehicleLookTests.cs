/*
 * Rides a motorbike and lines up traffic vehicles in a test engine, then checks wheel rotation,
 * part names and the draw list. xUnit makes a new instance of the class for each test case, so
 * every case has its own GameTestHost and disposes it. The motorbike test starts from Bike, which
 * lays a road and lets the bike settle before anything is measured. The vehicle test builds
 * straight from VehicleTemplates and collects names through PartNames. Throttle and brake are
 * plain values set between calls to _host.Run, which carries the simulation on by the given
 * seconds.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Motorbike wheels roll with the ground; vehicle kinds differ in their parts and share their draw calls.</summary>
public sealed class VehicleLookTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private (MotorbikeController Bike, WheelSpin Spin, SceneObject Root) Bike(int look)
    {
        GameEngine engine = _host.Engine;
        SceneObject ground = engine.CreateObject("Ground");
        ground.Layer = Layers.Road;
        // Half of the box's height of 1 below zero puts the riding surface at y = 0, so the bike
        // placed at 0.05 has only a short drop.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        SceneObject template = MotorbikeTemplates.Build(engine, null, MotorbikeTemplates.Looks[look], GameScenes.Sounds);
        SceneObject bike = engine.CreateFromTemplate(template, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        bike.SetActive(true);
        // The bike lands during this half second, so the fall does not count towards the distances
        // callers measure.
        _host.Run(0.5f);
        return (bike.Get<MotorbikeController>()!, bike.FindInChildren<WheelSpin>()!, bike);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Motorbike_wheels_turn_by_the_distance_ridden_forwards_and_back(int look)
    {
        (MotorbikeController bike, WheelSpin spin, SceneObject root) = Bike(look);
        Assert.Equal(6, spin.wheels.Count);
        Transform hub = spin.wheels[0];
        Quaternion rest = hub.LocalRotation;
        Vector3 start = bike.Transform.Position;
        // Revolutions is a running total that may already include some settling, so only the
        // difference from here on is compared with the ride.
        double turns = spin.Revolutions;
        bike.throttleInput = 1f;
        _host.Run(2f);
        bike.throttleInput = 0f;
        float ridden = Vector3.Distance(start, bike.Transform.Position);
        // One revolution covers the circumference: with a radius of 0.3, 5 turns would give 5 * 2
        // * pi * 0.3, about 9.4.
        double rolled = (spin.Revolutions - turns) * 2.0 * Math.PI * spin.radius;
        // A bike that never moved would pass the range check below with 0 between 0 and 0, so a
        // real ride is required first.
        Assert.True(ridden > 5f);
        Assert.InRange(rolled, ridden * 0.85, ridden * 1.15);
        Assert.NotEqual(rest, hub.LocalRotation);
        // The hub turns about the axle: its own axis (y of the cylinder) still points across the motorbike.
        Vector3 axle = Vector3.Transform(WorldAxes.Up, hub.LocalRotation);
        // The sign is ignored because the axle may point to either side; above 0.99 means within
        // about 8 degrees of the x axis.
        Assert.True(FloatMath.Abs(axle.X) > 0.99f, $"axle {axle}");

        _host.Run(3f);
        double stopped = spin.Revolutions;
        bike.brakeInput = 1f;
        _host.Run(3f);
        bike.brakeInput = 0f;
        bike.throttleInput = -1f;
        _host.Run(2f);
        // The count was noted before braking, so reversing must undo any roll under the brake and
        // half a turn more.
        Assert.True(spin.Revolutions < stopped - 0.5, "reversing turns the wheels back");
        Assert.NotNull(root.FindInChildren<MeshRenderer>());
    }

    /// <summary>
    /// A set drops repeated names such as those of several wheels, and inactive parts count too.
    /// </summary>
    private static HashSet<string> PartNames(SceneObject root) =>
        root.FindAllInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Object.Name).ToHashSet();

    [Fact]
    public void Each_vehicle_kind_has_its_own_parts_and_all_share_a_few_draw_calls()
    {
        GameEngine engine = _host.Engine;
        SceneObject camera = engine.CreateObject("camera");
        camera.Transform.Position = new Vector3(0f, 6f, -30f);
        camera.Add<Camera>().Far = 500f;
        var kinds = new Dictionary<string, HashSet<string>>();
        for (int i = 0; i < VehicleTemplates.Looks.Length; i++)
        {
            SceneObject template = VehicleTemplates.Build(engine, null, VehicleTemplates.Looks[i], GameScenes.Sounds);
            SceneObject v = engine.CreateFromTemplate(template, new Vector3(i * 4f - 10f, 0f, 0f), Quaternion.Identity);
            v.SetActive(true);
            kinds[VehicleTemplates.Looks[i].Name] = PartNames(v);
        }

        foreach (HashSet<string> parts in kinds.Values)
        {
            Assert.Contains("Rear window", parts);
            Assert.Contains("Mirror", parts);
            Assert.Contains("Number plate", parts);
            Assert.Contains("Wheel disc", parts);
            Assert.Contains("Tail light", parts);
        }

        Assert.Contains("Taxi sign", kinds["Taxi"]);
        Assert.Contains("Door split", kinds["Van"]);
        Assert.Contains("Destination", kinds["Bus"]);
        Assert.Contains("Door", kinds["Bus"]);
        Assert.DoesNotContain("Destination", kinds["Van"]);
        Assert.DoesNotContain("Door split", kinds["Saloon red"]);

        _host.Run(0.1f);
        DrawList list = engine.Rendering.DrawList;
        // Without this lower bound, a low number of draw calls could simply mean that little was
        // drawn.
        Assert.True(list.InstanceCount > 200, $"{list.InstanceCount} parts drawn");
        // The parts are boxes, cylinders and spheres, solid or see-through: a handful of calls for
        // every vehicle at once (the body shells are meshes of their own).
        var primitives = new[] { PrimitiveKind.Box, PrimitiveKind.Cylinder, PrimitiveKind.Sphere, PrimitiveKind.Capsule }.Select(Mesh.Of).ToHashSet();
        Assert.InRange(list.Batches.Count(b => primitives.Contains(b.Mesh)), 1, 6);
    }
}
