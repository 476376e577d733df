using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// Parts every police motorbike carries, whatever its body: the flashing lights with the siren,
/// and the alternative rims that the saved wheel keys can choose.
/// </summary>
public static class BikeEquipment
{
    private static readonly Color Red = new(1f, 0.12f, 0.1f);
    private static readonly Color Blue = new(0.15f, 0.35f, 1f);

    /// <summary>
    /// Four police lights (a red and a blue pair on the rear rack and on the fairing) and the siren
    /// on an object of its own under <paramref name="root"/>. Red starts lit and blue dark, so the
    /// colours take turns as all lights flip together.
    /// </summary>
    public static policeSirens AddPoliceLights(GameEngine engine, SceneObject root, Transform model, GameSounds sounds,
        float rackZ = -0.78f, float rackY = 1.06f, float frontZ = 0.8f, float frontY = 1.02f, Color? first = null, Color? second = null)
    {
        // A motorbike may carry its own pair of colours in place of red and blue.
        Color a = first ?? Red;
        Color b = second ?? Blue;
        var lens = Lit("#30343A");
        Shape(engine, "Light bar", model, PrimitiveKind.Cylinder, new Vector3(0f, rackY - 0.09f, rackZ), new Vector3(0.04f, 0.5f, 0.04f), lens, Layers.Player, Angles.FromEuler(0f, 0f, 90f));

        SceneObject sirenObject = engine.CreateObject("Siren", root.Transform);
        var audio = sirenObject.Add<AudioSource>();
        audio.Clip = sounds.SirenLoop;
        audio.Loop = true;
        // Under the engine's level, so the siren is heard without drowning the motorbike.
        audio.Volume = 0.24f;

        var sirens = sirenObject.Add<policeSirens>();
        // Brighter than the default glow, so the lights carry in daylight too.
        sirens.brightness = 0.9f;
        sirens.Sirens.Add(Light(engine, model, "Police light red", a, new Vector3(-0.24f, rackY, rackZ), lit: true, sirens.brightness));
        sirens.Sirens.Add(Light(engine, model, "Police light blue", b, new Vector3(0.24f, rackY, rackZ), lit: false, sirens.brightness));
        sirens.Sirens.Add(Light(engine, model, "Front light blue", b, new Vector3(-0.16f, frontY, frontZ), lit: false, sirens.brightness));
        sirens.Sirens.Add(Light(engine, model, "Front light red", a, new Vector3(0.16f, frontY, frontZ), lit: true, sirens.brightness));
        return sirens;
    }

    /// <summary>
    /// Two alternative rim sets (gold discs; black five-spoke) at each axle, hidden, and the
    /// component that shows the one the saved keys choose in place of <paramref name="defaultRims"/>.
    /// </summary>
    public static Wheel_OnOff AddWheelSets(GameEngine engine, Transform model, IReadOnlyList<SceneObject> defaultRims,
        IReadOnlyList<Vector3> axles, float rimSize)
    {
        var gold = new Material(new Color(0.86f, 0.68f, 0.22f)) { Emissive = new Color(0.08f, 0.06f, 0.01f) };
        var black = Lit("#101214");
        Quaternion across = Angles.FromEuler(0f, 0f, 90f);
        var wheels = model.Object.Add<Wheel_OnOff>();
        wheels.offWheels.AddRange(defaultRims);
        foreach (Vector3 axle in axles)
        {
            SceneObject disc = Shape(engine, "Gold rim", model, PrimitiveKind.Cylinder, axle, new Vector3(rimSize, 0.2f, rimSize), gold, Layers.Player, across);
            disc.SetActive(false);
            wheels.firstWheels.Add(disc);

            SceneObject spokes = engine.CreateObject("Spoked rim", model);
            spokes.Layer = Layers.Player;
            spokes.Transform.LocalPosition = axle;
            for (int k = 0; k < 5; k++)
            {
                Shape(engine, "Spoke", spokes.Transform, PrimitiveKind.Box, Vector3.Zero, new Vector3(0.2f, rimSize * 0.95f, 0.05f), black,
                    Layers.Player, Angles.FromEuler(k * 72f, 0f, 0f));
            }

            spokes.SetActive(false);
            wheels.secondWheels.Add(spokes);
        }

        return wheels;
    }

    /// <summary>
    /// The engine (on- and off-load loops), tyre squeal and impact sounds, each on an object of its
    /// own under <paramref name="root"/>, driven by a <see cref="BikeSounds"/> on the root.
    /// </summary>
    public static BikeSounds AddBikeSounds(GameEngine engine, SceneObject root, MotorbikeController controller, GameSounds sounds)
    {
        AudioSource Source(string name, AudioClip clip, bool loop)
        {
            var source = engine.CreateObject(name, root.Transform).Add<AudioSource>();
            source.Clip = clip;
            source.Loop = loop;
            return source;
        }

        var mixer = root.Add<BikeSounds>();
        mixer.controller = controller;
        mixer.onLoad = Source("Engine sound", sounds.EngineHum, loop: true);
        mixer.offLoad = Source("Engine idle sound", sounds.EngineOffLoad, loop: true);
        mixer.skid = Source("Tyre sound", sounds.TyreSkid, loop: true);
        mixer.effects = Source("Impact sound", sounds.SmallHit, loop: false);
        mixer.gearShift = sounds.GearShift;
        mixer.smallHit = sounds.SmallHit;
        mixer.bigHit = sounds.BigHit;
        return mixer;
    }

    private static LensFlare Light(GameEngine engine, Transform model, string name, Color color, Vector3 at, bool lit, float brightness)
    {
        SceneObject lamp = Shape(engine, name, model, PrimitiveKind.Sphere, at, new Vector3(0.13f), Glow(color, 0.55f), Layers.Player);
        var flare = lamp.Add<LensFlare>();
        flare.Color = color;
        flare.Brightness = lit ? brightness : 0f;
        return flare;
    }
}
