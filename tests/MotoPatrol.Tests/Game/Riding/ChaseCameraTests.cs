using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Riding;

/// <summary>The chase camera keeps the motorbike in sight: pulled in front of what stands between, easing back out.</summary>
public sealed class ChaseCameraTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public ChaseCameraTests()
    {
        _f.StartRiding();
        _f.Gm.DeSpawnAllTrafic();
        _f.Run(1f);
    }

    public void Dispose() => _f.Dispose();

    private ChaseCamera Camera => _f.Gm.mainCamera!.Get<ChaseCamera>()!;

    private Transform Bike => _f.Gm.Player!.Transform;

    private float Distance => Vector3.Distance(Camera.Transform.Position, Bike.Position + new Vector3(0f, 1.2f, 0f));

    [Fact]
    public void Holding_the_look_back_key_turns_the_camera_to_look_back_at_once_and_letting_go_turns_it_forward()
    {
        float Along() => Vector3.Dot(Camera.Transform.Position - Bike.Position, Bike.Forward);
        Assert.True(Along() < -3f);

        _f.Engine.Input.SetKey(Key.E, true);
        _f.Run(0.05f);
        Assert.True(Along() > 3f, $"the camera is {Along():0.0} m along the motorbike");
        Assert.True(Vector3.Dot(Camera.Transform.Forward, Bike.Forward) < 0f, "the camera does not face back");

        _f.Engine.Input.SetKey(Key.E, false);
        _f.Run(0.05f);
        Assert.True(Along() < -3f);

        // Rebound, the new key looks back and E does nothing.
        KeyBindings.Rebind(PlayerSettings.Of(_f.Engine), KeyBindings.LookBack, 0, Key.Z);
        _f.Engine.Input.SetKey(Key.E, true);
        _f.Run(0.05f);
        Assert.True(Along() < -3f);
        _f.Engine.Input.SetKey(Key.E, false);
        _f.Engine.Input.SetKey(Key.Z, true);
        _f.Run(0.05f);
        Assert.True(Along() > 3f);
    }

    [Theory]
    [InlineData(Layers.Traffic)]
    [InlineData(Layers.Buildings)]
    [InlineData(Layers.Props)]
    public void Something_between_pulls_the_camera_in_front_of_it_at_once_and_it_eases_back_out(int layer)
    {
        float free = Distance;
        Assert.InRange(free, 6f, 9f);
        Assert.False(Camera.IsPulledIn);

        // A bus-sized box across the road, 4 m behind the motorbike.
        Vector3 behind = Bike.Position - Bike.Forward * 4f;
        SceneObject bus = _f.Engine.CreateObject("Bus");
        bus.Layer = layer;
        bus.Transform.Position = behind + new Vector3(0f, 1.6f, 0f);
        bus.Transform.Rotation = Bike.Rotation;
        bus.Add<BoxCollider>().Size = new Vector3(12f, 3.2f, 2.5f);
        _f.Run(0.1f);

        Assert.True(Camera.IsPulledIn);
        Assert.True(Distance < 3.2f, $"the camera stays {Distance:0.00} m out, behind the bus");
        // The camera is on the motorbike's side of the bus, not inside it.
        float along = Vector3.Dot(Camera.Transform.Position - behind, Bike.Forward);
        Assert.True(along > 1.25f, $"the camera is {along:0.00} m from the bus's middle");

        _f.Engine.Destroy(bus);
        _f.Run(0.2f);
        float easing = Distance;
        Assert.True(easing < free - 1f, "the camera jumped back out at once");
        _f.Run(3f);
        Assert.InRange(Distance, free - 0.3f, free + 0.3f);
        Assert.False(Camera.IsPulledIn);
    }
}
