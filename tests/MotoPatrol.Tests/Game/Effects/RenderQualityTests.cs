/*
 * Covers what limits the drawing and which wheels a motorbike shows. LimitRenderDistance sets cull
 * distances per layer on its camera, QualityAdjustment picks a quality level from memory on the
 * first run and keeps it later, and the level in turn scales draw distance, fog, shadows and
 * particles. Most tests build one object, run a frame so that its component starts, and read the
 * result from the engine. WheelSetTests does the same for wheel sets chosen by saved preferences.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Effects;

public sealed class RenderQualityTests : IDisposable
{
    private readonly GameTestHost _host = new();

    private GameEngine Engine => _host.Engine;

    public void Dispose() => _host.Dispose();

    private Camera CameraWith(params (string Layer, float Distance)[] limits)
    {
        SceneObject o = Engine.CreateObject("Camera");
        // The object stays inactive until its list of limits is full, so the component starts with
        // the complete list. The callers read the cull distances without running a frame.
        o.SetActive(false);
        var camera = o.Add<Camera>();
        camera.Far = 900f;
        var limit = o.Add<LimitRenderDistance>();
        foreach (var (layer, distance) in limits)
        {
            limit.RenderLimitData.Add(new LayerRenderLimitData { LayerName = layer, RenderDistance = distance });
        }

        o.SetActive(true);
        return camera;
    }

    [Fact]
    public void OneLimitedLayerLeavesEveryOtherLayerAtTheFarPlane()
    {
        Camera camera = CameraWith(("Props", 200f));

        for (int layer = 0; layer < Layers.Count; layer++)
        {
            Assert.Equal(layer == Layers.Props ? 200f : camera.Far, camera.CullDistanceOf(layer));
        }
    }

    [Fact]
    public void ALaterEntryForTheSameLayerWins()
    {
        // Entries are applied in list order, each overwriting the one before: 300 is set first and
        // 120 replaces it.
        Camera camera = CameraWith(("Trees", 300f), ("Trees", 120f));

        Assert.Equal(120f, camera.CullDistanceOf(Layers.Trees));
    }

    [Fact]
    public void WithoutACameraTheErrorIsLoggedAndNothingChanges()
    {
        SceneObject o = Engine.CreateObject("Not a camera");
        o.Add<LimitRenderDistance>().RenderLimitData.Add(new LayerRenderLimitData { LayerName = "Props" });
        // This object was active from the start, so the component gets its turn in this frame and
        // logs the error there.
        Engine.Frame(GameTestHost.Step);

        Assert.Contains(Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "LimitRenderDistance was not attached to a camera!");
    }

    [Fact]
    public void ANameThatIsNoLayerIsSkippedWithAWarning()
    {
        // The unknown name comes first, so the 90 on Props shows that the entries after it are
        // still applied.
        Camera camera = CameraWith(("No such layer", 50f), ("Props", 90f));

        Assert.Equal(90f, camera.CullDistanceOf(Layers.Props));
        Assert.Equal(camera.Far, camera.CullDistanceOf(Layers.Default));
        Assert.Contains(Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("No such layer"));
    }

    /// <summary>
    /// Each threshold belongs to the lower level: with limits 1024, 2048 and 3072, memory of 1024
    /// gives level 1 and 1025 gives level 2. Anything above 3072 gives level 4.
    /// </summary>
    [Theory]
    [InlineData(512, 1)]
    [InlineData(1024, 1)]
    [InlineData(1025, 2)]
    [InlineData(2048, 2)]
    [InlineData(3072, 3)]
    [InlineData(3073, 4)]
    public void TheFirstRunPicksTheLevelFromMemory(int memory, int level)
    {
        Engine.App.SystemMemoryMB = memory;
        AddQualityAdjustment();

        Assert.Equal(level, Engine.App.QualityLevel);
        // The stored 1 marks the first run as done; a later run finds it and leaves the level
        // alone.
        Assert.Equal(1, _host.Prefs.GetInt(PrefKeys.Start, 0));
        Assert.Equal(QualityProfile.Of(level), Engine.Rendering.Quality);
    }

    [Fact]
    public void TheSecondRunKeepsTheLevelOfTheFirst()
    {
        Engine.App.SystemMemoryMB = 2048;
        AddQualityAdjustment();
        // The second host reads the preferences from the same data path, so they must be on disk
        // before it is created.
        _host.Prefs.Save();

        using var second = new GameTestHost(_host.DataPath);
        // On a first run this much memory would give level 4, so a level of 2 can only come from
        // the saved choice.
        second.Engine.App.SystemMemoryMB = 64_000;
        SceneObject o = second.Engine.CreateObject("Quality");
        var q = o.Add<QualityAdjustment>();
        (q.lowQualityValue, q.mediumQualityValue, q.highQualityValue) = (1024, 2048, 3072);
        second.Engine.Frame(GameTestHost.Step);

        Assert.Equal(2, second.Engine.App.QualityLevel);
        Assert.Equal(QualityProfile.Of(2), second.Engine.Rendering.Quality);
    }

    private void AddQualityAdjustment()
    {
        SceneObject o = Engine.CreateObject("Quality");
        var q = o.Add<QualityAdjustment>();
        (q.lowQualityValue, q.mediumQualityValue, q.highQualityValue) = (1024, 2048, 3072);
        // The thresholds are assigned after Add, so they take effect because the component first
        // reads them in this frame.
        Engine.Frame(GameTestHost.Step);
    }

    [Fact]
    public void LowerLevelsDrawLessFarFogMoreAndEmitFewerParticles()
    {
        Camera camera = CameraWith(("Props", 200f));
        float lastDistance = float.MaxValue;
        float lastProps = float.MaxValue;
        float lastFog = 0f;
        // Goes from the highest level down. The first pass has nothing to compare with and just
        // records its values. Both distances must shrink at each step, while the fog may stay
        // equal.
        for (int level = AppServices.MaxQualityLevel; level >= AppServices.MinQualityLevel; level--)
        {
            Engine.App.QualityLevel = level;
            float far = Engine.Rendering.DrawDistanceOf(camera, Layers.Default);
            float props = Engine.Rendering.DrawDistanceOf(camera, Layers.Props);
            if (level < AppServices.MaxQualityLevel)
            {
                Assert.True(far < lastDistance, $"level {level} draws as far as the one above");
                Assert.True(props < lastProps, $"level {level} draws props as far as the one above");
                Assert.True(Engine.Rendering.FogDensity >= lastFog);
            }

            (lastDistance, lastProps, lastFog) = (far, props, Engine.Rendering.FogDensity);
        }

        Assert.False(QualityProfile.Of(1).Shadows);
        Assert.True(QualityProfile.Of(4).Shadows);
        // Level 0 has to emit a quarter of what level 4 does. If level 4 gives the full 40
        // particles, level 0 may be at most 1.5 away from 10.
        Assert.Equal(EmittedInOneSecond(4) / 4f, EmittedInOneSecond(0), 1.5f);
    }

    private float EmittedInOneSecond(int level)
    {
        Engine.App.QualityLevel = level;
        SceneObject o = Engine.CreateObject("Smoke " + level);
        var smoke = o.Add<ParticleSystem>();
        smoke.EmissionRate = 40f;
        // Particles outlive the one second simulated (50 steps of 0.02 s), and the cap of 400 is
        // far above the 40 expected. The count at the end therefore equals the number emitted.
        smoke.Lifetime = 5f;
        smoke.MaxParticles = 400;
        smoke.Play();
        for (int i = 0; i < 50; i++)
        {
            smoke.Simulate(0.02f);
        }

        return smoke.ParticleCount;
    }

    [Fact]
    public void AnObjectBeyondTheLevelsDrawDistanceIsNotSeen()
    {
        Camera camera = CameraWith();
        camera.Transform.Position = Vector3.Zero;
        SceneObject far = Engine.CreateObject("Far tower");
        // At 400 the tower is well inside the camera's far plane of 900, so it can drop out only
        // through the level's own draw distance.
        far.Transform.Position = new Vector3(0f, 0f, 400f);
        far.Add<MeshRenderer>().Set(PrimitiveKind.Box, new Material(Color.White));

        Engine.App.QualityLevel = 4;
        Engine.Frame(GameTestHost.Step);
        // Kept in a local because the next frame rebuilds the draw list. That it is above zero
        // proves the tower was in view, without which the zero at level 0 would mean nothing.
        int drawnHigh = Engine.Rendering.DrawList.InstanceCount;
        Engine.App.QualityLevel = 0;
        Engine.Frame(GameTestHost.Step);

        Assert.True(drawnHigh > 0);
        Assert.Equal(0, Engine.Rendering.DrawList.InstanceCount);
    }
}

/// <summary>
/// The saved level count selects one truck's wheel key (3 reads truck 1, 7 reads truck 2, 20 reads
/// truck 5), and the value under that key selects the first or second set. Preferences have to be
/// written before Rig, whose single frame applies them.
/// </summary>
public sealed class WheelSetTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(7, 2, 2, "wheel 2 truck 2")]
    [InlineData(7, 2, 1, "wheel 1 truck 2")]
    [InlineData(3, 1, 2, "wheel 2")]
    [InlineData(20, 5, 1, "wheel 1")]
    public void TheKeyOfTheLevelRangeShowsItsSet(int levels, int truck, int value, string line)
    {
        _host.Prefs.SetInt(PrefKeys.Levels, levels);
        _host.Prefs.SetInt(PrefKeys.WheelTruck(truck), value);
        (Wheel_OnOff wheels, MeshRenderer defaultRim) = Rig();

        // Just the renderer of the default rim is switched off; its object stays active.
        Assert.False(defaultRim.Enabled);
        Assert.True(defaultRim.Object.IsSelfActive);
        Assert.Equal(value == 1, wheels.firstWheels[0].IsSelfActive);
        Assert.Equal(value == 2, wheels.secondWheels[0].IsSelfActive);
        Assert.Contains(_host.Engine.Log.Entries, e => e.Level == LogLevel.Info && e.Message == line);
    }

    /// <summary>
    /// The rows fail in different ways: a value that is neither 1 nor 2, a key belonging to another
    /// range than the level count, a count past the last range, and no levels at all.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 3)]
    [InlineData(7, 1, 2)]
    [InlineData(21, 5, 1)]
    [InlineData(0, 1, 0)]
    public void AnyOtherValueOrRangeChangesNothing(int levels, int truck, int value)
    {
        _host.Prefs.SetInt(PrefKeys.Levels, levels);
        _host.Prefs.SetInt(PrefKeys.WheelTruck(truck), value);
        (Wheel_OnOff wheels, MeshRenderer defaultRim) = Rig();

        Assert.True(defaultRim.Enabled);
        Assert.False(wheels.firstWheels[0].IsSelfActive);
        Assert.False(wheels.secondWheels[0].IsSelfActive);
    }

    private (Wheel_OnOff, MeshRenderer) Rig()
    {
        GameEngine engine = _host.Engine;
        SceneObject model = engine.CreateObject("Model");
        SceneObject rim = engine.CreateObject("Hub", model.Transform);
        var renderer = rim.Add<MeshRenderer>();
        renderer.Set(PrimitiveKind.Cylinder, new Material(Color.White));
        Wheel_OnOff wheels = BikeEquipment.AddWheelSets(engine, model.Transform, new[] { rim }, new[] { Vector3.Zero }, 0.4f);
        engine.Frame(GameTestHost.Step);
        return (wheels, renderer);
    }
}
