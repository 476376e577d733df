/*
 * Checks the shadow view the engine keeps around the camera: when it is active, which renderers
 * cast into it and how its square follows the camera. Scene builds an engine with a backend, a sun
 * and a camera; a test then places boxes, runs a Frame, which gathers the casters, and reads
 * engine.Rendering.Shadows. StrengthFor is also tested directly, without an engine.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Rendering;

/// <summary>The sun's view of the area around the camera: what casts into it, when, and how it follows the camera.</summary>
public class ShadowViewTests
{
    /// <summary>Stands in for the window: shadows are gathered only when something draws them.</summary>
    private sealed class NoDrawing : IRenderBackend
    {
        public void Draw(GameEngine engine, DrawList drawList, Camera? camera)
        {
        }
    }

    /// <summary>
    /// The defaults give full shadows: quality 4 is above the level where they stop, and the sun is
    /// bright and shines downwards, which a negative y in SunDirection stands for. Tests change one
    /// of these to see the shadows go.
    /// </summary>
    private static (GameEngine Engine, Camera Camera) Scene(int quality = 4)
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        engine.Rendering.Backend = new NoDrawing();
        engine.Rendering.Quality = QualityProfile.Of(quality);
        engine.Rendering.Environment.SunDirection = new Vector3(-0.4f, -0.75f, 0.5f);
        engine.Rendering.Environment.SunIntensity = 1.05f;
        SceneObject cam = engine.CreateObject("camera");
        cam.Transform.Position = new Vector3(0f, 3f, 0f);
        var camera = cam.Add<Camera>();
        camera.Far = 1000f;
        return (engine, camera);
    }

    /// <summary>
    /// The position is the centre of the box, so something standing on the ground needs half its
    /// height as y: the tower 60 high is placed at y = 30.
    /// </summary>
    private static MeshRenderer Box(GameEngine engine, Vector3 at, Vector3 size, Material? material = null)
    {
        SceneObject o = engine.CreateObject($"box {at}");
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        MeshRenderer r = o.Add<MeshRenderer>();
        r.Material = material ?? new Material(Color.Red);
        return r;
    }

    /// <summary>
    /// Sums over batches because one mesh can be split between several; with no matching batch the
    /// result is 0.
    /// </summary>
    private static int Casters(GameEngine engine, Mesh mesh) =>
        engine.Rendering.Shadows.Batches.Where(b => b.Mesh == mesh).Sum(b => b.Count);

    [Fact]
    public void A_tower_behind_the_camera_towards_the_sun_casts_into_the_view_without_being_drawn()
    {
        (GameEngine engine, _) = Scene();
        // The camera looks along +z; the sun comes from -x, +y, -z, so a tower behind and to the left
        // throws its shadow forward across the street in view.
        MeshRenderer tower = Box(engine, new Vector3(-20f, 30f, -25f), new Vector3(12f, 60f, 12f));
        // Far off to the side of the sunlight: its shadow falls nowhere near.
        MeshRenderer aside = Box(engine, new Vector3(300f, 10f, 20f), new Vector3(10f, 20f, 10f));

        engine.Frame(1f / 50f);

        ShadowView shadows = engine.Rendering.Shadows;
        Assert.True(shadows.Active);
        Assert.False(engine.Rendering.DrawList.Contains(tower));
        Assert.True(shadows.Overlaps(tower.WorldBounds));
        Assert.False(shadows.Overlaps(aside.WorldBounds));
        // Exactly one caster: the tower counts although the draw list leaves it out, and the box
        // off to the side does not.
        Assert.Equal(1, shadows.CasterCount);
        Assert.Equal(1, Casters(engine, Mesh.Of(PrimitiveKind.Box)));
    }

    [Fact]
    public void See_through_unlit_and_non_casting_parts_cast_nothing()
    {
        (GameEngine engine, _) = Scene();
        Box(engine, new Vector3(0f, 1f, 20f), Vector3.One, new Material(new Color(1f, 1f, 1f, 0.5f)));
        Box(engine, new Vector3(2f, 1f, 20f), Vector3.One, Material.UnlitColor(Color.White));
        Box(engine, new Vector3(4f, 1f, 20f), Vector3.One).CastShadows = false;
        MeshRenderer solid = Box(engine, new Vector3(6f, 1f, 20f), Vector3.One);
        // A different shape from the three boxes, so the sphere count below proves that this one
        // is the caster, and not just that one of the four is.
        solid.Primitive = PrimitiveKind.Sphere;

        engine.Frame(1f / 50f);

        Assert.Equal(1, engine.Rendering.Shadows.CasterCount);
        Assert.Equal(1, Casters(engine, Mesh.Of(PrimitiveKind.Sphere)));
    }

    /// <summary>
    /// Quality 3 is the lowest level here with shadows. The fifth case fails on a weak light
    /// although it falls steeply, the sixth passes with a low but bright sun, and the last has a
    /// positive y, a sun below the horizon.
    /// </summary>
    [Theory]
    [InlineData(4, 1.05f, -0.75f, true)]
    [InlineData(3, 1.05f, -0.75f, true)]
    [InlineData(2, 1.05f, -0.75f, false)]
    [InlineData(0, 1.05f, -0.75f, false)]
    [InlineData(4, 0.14f, -0.9f, false)]
    [InlineData(4, 0.75f, -0.18f, true)]
    [InlineData(4, 1.05f, 0.2f, false)]
    public void Shadows_follow_the_quality_level_and_the_sun(int quality, float intensity, float sunY, bool active)
    {
        (GameEngine engine, _) = Scene(quality);
        engine.Rendering.Environment.SunIntensity = intensity;
        engine.Rendering.Environment.SunDirection = new Vector3(-0.4f, sunY, 0.5f);
        Box(engine, new Vector3(0f, 1f, 20f), Vector3.One);

        engine.Frame(1f / 50f);

        ShadowView shadows = engine.Rendering.Shadows;
        Assert.Equal(active, shadows.Active);
        Assert.Equal(active ? 1 : 0, shadows.CasterCount);
        // When inactive, both ends of the range are 0, so the strength must be exactly zero; when
        // active, it must be at least 0.05.
        Assert.InRange(shadows.Strength, active ? 0.05f : 0f, active ? 1f : 0f);
    }

    [Fact]
    public void Headless_runs_and_runs_with_shadows_switched_off_gather_no_casters()
    {
        (GameEngine engine, _) = Scene();
        Box(engine, new Vector3(0f, 1f, 20f), Vector3.One);
        engine.Rendering.Shadows.Allowed = false;
        engine.Frame(1f / 50f);
        Assert.False(engine.Rendering.Shadows.Active);
        Assert.Equal(0, engine.Rendering.Shadows.CasterCount);

        // Allowed is restored before the backend is removed, so each half shows that one condition
        // alone is enough to stop the gathering.
        engine.Rendering.Shadows.Allowed = true;
        engine.Rendering.Backend = null;
        engine.Frame(1f / 50f);
        Assert.False(engine.Rendering.Shadows.Active);
        Assert.Equal(0, engine.Rendering.Shadows.CasterCount);
    }

    [Fact]
    public void Dusk_shadows_are_lighter_than_noon_and_the_moon_casts_none()
    {
        float noon = ShadowView.StrengthFor(1.05f, new Vector3(-0.4f, -0.75f, 0.5f));
        // The low sun, with y at only -0.18, must give a strength clearly between none and full,
        // so shadows fade towards dusk instead of switching off at once.
        float dusk = ShadowView.StrengthFor(0.75f, new Vector3(-0.85f, -0.18f, 0.5f));
        float night = ShadowView.StrengthFor(0.14f, new Vector3(-0.2f, -0.9f, 0.3f));
        Assert.Equal(1f, noon, 3);
        Assert.InRange(dusk, 0.3f, 0.95f);
        Assert.Equal(0f, night);
    }

    [Fact]
    public void The_square_moves_in_whole_texels_so_shadow_edges_stay_put()
    {
        (GameEngine engine, Camera camera) = Scene();
        ShadowView shadows = engine.Rendering.Shadows;
        float texel = shadows.TexelSize;
        var centres = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            // Small, uneven steps along two axes, so the camera's own position does not simply
            // advance by a fixed number of texels per frame. After 40 frames it has moved about
            // 6.7 units.
            camera.Transform.Position = new Vector3(i * 0.013f, 3f, i * 0.171f);
            engine.Frame(1f / 50f);
            Vector3 c = shadows.Center;
            foreach (Vector3 axis in new[] { shadows.Right, shadows.Up })
            {
                // Measures the centre along the square's own axes in texels; a whole number, to
                // two decimals, means the texel grid has not slid under the scene.
                float steps = Vector3.Dot(c, axis) / texel;
                Assert.Equal(FloatMath.Round(steps), steps, 2);
            }

            centres.Add(c);
        }

        // It follows the camera: the last square is well ahead of the first, and stays near the camera.
        Assert.True(Vector3.Distance(centres[0], centres[^1]) > 5f);
        // Only the distances along Right and Up matter, as the square has no width along the
        // light; each must stay within half its side.
        Vector3 toCamera = camera.Transform.Position - shadows.Center;
        Assert.True(FloatMath.Abs(Vector3.Dot(toCamera, shadows.Right)) < shadows.HalfSize);
        Assert.True(FloatMath.Abs(Vector3.Dot(toCamera, shadows.Up)) < shadows.HalfSize);
    }

    [Fact]
    public void Casters_that_move_out_of_the_area_stop_casting()
    {
        (GameEngine engine, _) = Scene();
        MeshRenderer car = Box(engine, new Vector3(0f, 1f, 15f), new Vector3(2f, 1.5f, 4.5f));
        engine.Frame(1f / 50f);
        Assert.Equal(1, engine.Rendering.Shadows.CasterCount);

        // Still inside the camera's far distance of 1000, so it is the shadow area that drops the
        // car and not the range of the view.
        car.Transform.Position = new Vector3(0f, 1f, 900f);
        engine.Frame(1f / 50f);
        Assert.Equal(0, engine.Rendering.Shadows.CasterCount);
    }

    [Fact]
    public void A_camera_high_above_the_street_still_shades_the_street_below_it()
    {
        (GameEngine engine, Camera camera) = Scene();
        // The car is about 112 units from this camera, nearly all of it downwards, so the area has
        // to reach the street being looked at and not only what surrounds the camera.
        camera.Transform.Position = new Vector3(0f, 110f, -70f);
        camera.Transform.LookAt(new Vector3(0f, 0f, -40f));
        MeshRenderer car = Box(engine, new Vector3(0f, 0.8f, -45f), new Vector3(2f, 1.5f, 4.5f));

        engine.Frame(1f / 50f);

        Assert.True(engine.Rendering.Shadows.Overlaps(car.WorldBounds));
        Assert.Equal(1, engine.Rendering.Shadows.CasterCount);
    }
}
