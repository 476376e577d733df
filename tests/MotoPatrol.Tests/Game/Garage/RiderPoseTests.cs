using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Garage;

/// <summary>The rider sits on every motorbike with the hands on the handlebar and leans with it.</summary>
public sealed class RiderPoseTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static float DistanceToBar(Vector3 p, MeshRenderer bar)
    {
        Transform t = bar.Transform;
        Vector3 half = Vector3.Transform(new Vector3(0.5f, 0f, 0f), t.Rotation) * t.LocalScale.X;
        Vector3 a = t.Position - half;
        Vector3 b = t.Position + half;
        Vector3 ab = b - a;
        float k = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * k);
    }

    [Fact]
    public void On_every_motorbike_both_gloves_hold_the_handlebar()
    {
        foreach (MotorbikeTemplates.BikeLook look in MotorbikeTemplates.Looks)
        {
            (SceneObject root, _) = MotorbikeTemplates.BuildDisplay(_host.Engine, null, look);
            MeshRenderer[] parts = root.FindAllInChildren<MeshRenderer>().ToArray();
            MeshRenderer bar = parts.Single(r => r.Object.Name == "Handlebar");
            MeshRenderer[] gloves = parts.Where(r => r.Object.Name == "Glove").ToArray();
            Assert.Equal(2, gloves.Length);
            foreach (MeshRenderer glove in gloves)
            {
                float d = DistanceToBar(glove.Transform.Position, bar);
                Assert.True(d < 0.08f, $"{look.Name}: a glove is {d:F2} m from the handlebar");
            }

            // Each arm reaches from its shoulder to its glove: its far end is at the glove.
            foreach (MeshRenderer arm in parts.Where(r => r.Object.Name == "Arm"))
            {
                Transform t = arm.Transform;
                // The capsule is 2 m tall before scaling: its ends lie one scale along its axis either side.
                Vector3 along = Vector3.Transform(WorldAxes.Up, t.Rotation) * t.LocalScale.Y;
                float nearest = gloves.Min(g => FloatMath.Min(Vector3.Distance(t.Position + along, g.Transform.Position), Vector3.Distance(t.Position - along, g.Transform.Position)));
                Assert.True(nearest < 0.1f, $"{look.Name}: an arm ends {nearest:F2} m from its glove");
            }

            Assert.Contains(parts, r => r.Object.Name == "Helmet");
            _host.Engine.Destroy(root);
        }
    }
}
