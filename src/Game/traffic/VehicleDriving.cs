using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// The parts of a vehicle template that let a traffic vehicle drive as a car once it is knocked
/// off its lane: four suspension wheels under the body (front pair steered, rear pair driven),
/// the driving tuning, a burning sound, and the painted shell as one mesh so that a burnt-out
/// vehicle turns black as a whole.
/// </summary>
public static class VehicleDriving
{
    /// <summary>Suspension travel of every traffic wheel, metres.</summary>
    public const float SuspensionTravel = 0.3f;

    /// <summary>
    /// Top speed while driving back to the lane, miles per hour (a bus somewhat less): a careful
    /// manoeuvre, slow enough that full steering turns the car tightly onto its lane.
    /// </summary>
    public const float CarTopSpeed = 24f;

    /// <summary>
    /// What a traffic vehicle's wheels stand on: the ground, kerbs, ramps and props, never another
    /// vehicle or the motorbike. A knocked car pressed against a vehicle alongside has its wheel
    /// mounts at or inside that vehicle's body, where a wheel's ray meets it at once and reads the
    /// spring as fully compressed: the spring would push the car up onto the other one.
    /// </summary>
    public static readonly int WheelGroundMask = Layers.DefaultCastMask & ~Layers.Bit(Layers.Traffic) & ~Layers.Bit(Layers.Player);

    public static void AddWheelColliders(GameEngine engine, SceneObject root, AICarHandler handler, VehicleTemplates.VehicleLook look, List<Transform> wheelModels)
    {
        AICarVehicleConfig config = handler.Config;
        float r = look.WheelRadius;
        // The spring rests the wheel at 45 % of its travel (see the handler's fitting to the mass),
        // so the mount sits that much above the wheel centre.
        float mountHeight = r + SuspensionTravel * 0.55f;
        for (int i = 0; i < wheelModels.Count; i++)
        {
            Vector3 hub = wheelModels[i].LocalPosition;
            SceneObject mount = engine.CreateObject(i < 2 ? "Front wheel" : "Rear wheel", root.Transform);
            mount.Layer = Layers.Traffic;
            mount.Transform.LocalPosition = new Vector3(hub.X, mountHeight, hub.Z);
            var wheel = mount.Add<SuspensionWheel>();
            wheel.Radius = r;
            wheel.SuspensionDistance = SuspensionTravel;
            wheel.TargetPosition = 0f;
            wheel.GroundMask = WheelGroundMask;
            (i < 2 ? config.FrontWheels : config.RearWheels).Add(wheel);
        }

        // Low down, as a heavy floor pan would put it, so that a hard turn back to the lane does not roll the car.
        config.CenterOfMass = new Vector3(0f, -0.65f, 0f);
        config.ForwardStiffness = 1f;
        config.SidewaysStiffness = 0.9f;
        config.MaxSpeed = look.Name == "Bus" ? 18f : CarTopSpeed;
        config.HalfLength = look.Length / 2f;
        // Full lock from 30 degrees off: tight turns at walking pace bring the car round onto its lane.
        config.MaxSteer = 30f;
    }

    public static AudioSource AddBurningSound(GameEngine engine, SceneObject root, GameSounds sounds)
    {
        SceneObject holder = engine.CreateObject("Burning sound", root.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 1f, 1.5f);
        var source = holder.Add<AudioSource>();
        source.Clip = sounds.Burning;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.Volume = 0f;
        return source;
    }

    /// <summary>The lower body and, for saloons, the cabin, as one mesh drawn with the paint.</summary>
    public static SceneObject AddBodyShell(GameEngine engine, Transform model, VehicleTemplates.VehicleLook look, float sill, float lowerTop, Material paint, int layer)
    {
        var builder = new MeshBuilder();
        builder.AddBox(new Vector3(0f, (sill + lowerTop) / 2f, 0f), new Vector3(look.Width, lowerTop - sill, look.Length));
        if (!look.Boxy)
        {
            float cabinHeight = look.Height - lowerTop;
            builder.AddBox(new Vector3(0f, lowerTop + cabinHeight / 2f, -0.2f), new Vector3(look.Width - 0.16f, cabinHeight, look.CabinLength));
        }

        SceneObject body = engine.CreateObject("Body", model);
        body.Layer = layer;
        var renderer = body.Add<MeshRenderer>();
        renderer.Primitive = PrimitiveKind.None;
        renderer.Mesh = builder.Build("Body " + look.Name);
        renderer.Material = paint;
        return body;
    }
}
