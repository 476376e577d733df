/*
 * Checks that parts added to a StaticParts component are culled, batched, shadowed and released in
 * the way the engine treats mesh renderers. Each test builds its own engine and camera with Scene,
 * makes an owner object for the parts, runs frames, and then reads the draw list, the shadow view
 * or the grid. Changes to parts, owners or materials show up in those results only after another
 * frame or render update. Where behaviour should match a renderer's, a real MeshRenderer is placed
 * beside the part and supplies the expected answer.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Rendering;

/// <summary>Parts drawn without a scene object: culled, batched and shadowed as the same renderer would be, and gone with their owner.</summary>
public class StaticPartsTests
{
    private const float Dt = 1f / 50f;

    /// <summary>Stands in for the window: shadows are gathered only when something draws them.</summary>
    private sealed class NoDrawing : IRenderBackend
    {
        public void Draw(GameEngine engine, DrawList drawList, Camera? camera)
        {
        }
    }

    private static (GameEngine Engine, Camera Camera) Scene()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        SceneObject cam = engine.CreateObject("camera");
        // The rotation is left as created and the camera then looks along +Z, so tests put visible
        // parts at positive z and the hidden one at z = -30.
        cam.Transform.Position = new Vector3(0f, 2f, 0f);
        var camera = cam.Add<Camera>();
        // Set well beyond the distances tested at high quality, so that a limit found there comes
        // from the layer and not from the far plane.
        camera.Far = 1000f;
        return (engine, camera);
    }

    /// <summary>
    /// Each call creates another object, so two calls in one test give two independent owners.
    /// </summary>
    private static StaticParts Owner(GameEngine engine) => engine.CreateObject("decoration").Add<StaticParts>();

    /// <summary>
    /// Builds the reference renderer, taking the same pose, material and layer as the part it is
    /// compared with.
    /// </summary>
    private static MeshRenderer Renderer(GameEngine engine, PrimitiveKind kind, Material material, Vector3 at, Quaternion rotation, Vector3 scale, int layer)
    {
        SceneObject o = engine.CreateObject("renderer");
        o.Layer = layer;
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = scale;
        return o.Add<MeshRenderer>().Set(kind, material);
    }

    /// <summary>
    /// Renderers and parts are counted together, summed over batches because one mesh can be split
    /// among several, for example by material.
    /// </summary>
    private static int Drawn(GameEngine engine, Mesh mesh) =>
        engine.Rendering.DrawList.Batches.Where(b => b.Mesh == mesh).Sum(b => b.Count);

    [Fact]
    public void A_part_in_view_is_drawn_into_the_renderers_batch_with_the_matrix_and_colours_a_renderer_would_have()
    {
        (GameEngine engine, _) = Scene();
        var paint = new Material(new Color(0.9f, 0.8f, 0.1f)) { Emissive = new Color(0.1f, 0f, 0f) };
        Quaternion turn = Angles.FromEuler(-12f, 37f, 3f) * 1.7f; // not normalised: the transform normalises it
        var scale = new Vector3(2f, 0.5f, 3f);
        MeshRenderer renderer = Renderer(engine, PrimitiveKind.Cylinder, paint, new Vector3(-3f, 1f, 30f), turn, scale, Layers.Buildings);
        StaticParts parts = Owner(engine);
        // The renderer's position mirrored in x, so both stand equally far from the camera's axis
        // and are in view together.
        var at = new Vector3(3f, 1f, 30f);
        parts.Add(PrimitiveKind.Cylinder, paint, at, turn, scale, Layers.Buildings);
        // Behind the camera and far to the side: out of view.
        parts.Add(PrimitiveKind.Cylinder, paint, new Vector3(0f, 1f, -30f), turn, scale, Layers.Buildings);
        parts.Add(PrimitiveKind.Cylinder, paint, new Vector3(900f, 1f, 30f), turn, scale, Layers.Buildings);

        engine.Frame(Dt);

        // One batch means the part joined the renderer's, since mesh and material are the same.
        // Its two instances are the renderer and the part in view; the two parts out of view must
        // be missing.
        DrawBatch batch = Assert.Single(engine.Rendering.DrawList.Batches);
        Assert.Equal(2, batch.Count);
        // Only the translation of the renderer's own matrix is replaced, so rotation and scale are
        // compared exactly, including how the quaternion of length 1.7 was normalised.
        Matrix4x4 expected = renderer.Transform.LocalToWorld;
        expected.Translation = at;
        Assert.Contains(expected, batch.CopyTransforms());
        Assert.Equal(new[] { paint.Color, paint.Color }, batch.CopyColors());
        Assert.Equal(new[] { paint.Emissive, paint.Emissive }, batch.CopyEmissive());
        // Three different counts: both instances drawn, the one of them that is a part, and then
        // the three parts the owner holds whether drawn or culled.
        Assert.Equal(2, engine.Rendering.DrawList.InstanceCount);
        Assert.Equal(1, engine.Rendering.DrawList.StaticCount);
        Assert.Equal(3, parts.Count);

        // The material is read each frame, as a renderer's is.
        paint.Color = Color.Red;
        engine.Frame(Dt);
        Assert.Equal(new[] { Color.Red, Color.Red }, Assert.Single(engine.Rendering.DrawList.Batches).CopyColors());
    }

    /// <summary>Poses of every kind a part is kept as: plain, turned about the vertical, mirrored, tilted.</summary>
    public static TheoryData<float, float, float, float, float, float> Poses => new()
    {
        { 0f, 0f, 0f, 2f, 0.5f, 3f },
        { 0f, 90f, 0f, 2f, 0.5f, 3f },
        { 0f, 37f, 0f, 1.3f, 4f, 0.2f },
        { 0f, 180f, 0f, -1f, 1f, 2f },
        { -12f, 37f, 3f, 2f, 0.5f, 3f },
        { 0f, 0f, 90f, 1f, 2f, 3f },
    };

    /// <summary>
    /// Compares with plain equality and no tolerance, so the form a part is kept in must give back
    /// the very same floats for each pose.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void A_part_keeps_exactly_the_matrix_and_box_its_pose_gives(float pitch, float yaw, float roll, float sx, float sy, float sz)
    {
        (GameEngine engine, _) = Scene();
        StaticParts parts = Owner(engine);
        // Fractional coordinates far from the origin make a loss of precision in the kept
        // translation visible.
        var at = new Vector3(123.456f, 1.25f, -987.65f);
        Matrix4x4 world = StaticParts.PoseMatrix(at, Angles.FromEuler(pitch, yaw, roll), new Vector3(sx, sy, sz));
        // The bounds are not centred on the origin, so turning or mirroring moves the box as well
        // as resizing it, and a box placed from its size alone would be wrong.
        var offCentre = new MeshBuilder();
        offCentre.AddBox(new Vector3(0.3f, -0.2f, 0.7f), new Vector3(1f, 2f, 0.5f));
        Mesh mesh = offCentre.Build("Off-centre box");
        parts.Add(mesh, new Material(Color.White), world, Layers.Buildings);
        parts.Add(PrimitiveKind.Cylinder, new Material(Color.White), world, Layers.Buildings);

        // The order in which parts come back is not relied on: the asserts below find each one by
        // its mesh.
        StaticPartInfo[] kept = parts.Parts.ToArray();
        Assert.Equal(2, kept.Length);
        Assert.All(kept, p => Assert.Equal(world, p.World));
        Assert.Equal(new AffineMatrix(world).PlaceBox(mesh.Bounds), kept.Single(p => p.Mesh == mesh).Bounds);
        Assert.Equal(new AffineMatrix(world).PlaceBox(Mesh.Of(PrimitiveKind.Cylinder).Bounds), kept.Single(p => p.Mesh != mesh).Bounds);
    }

    /// <summary>
    /// The rows bracket the limits. At level 1 a layer distance of 80 still shows a sphere at 40
    /// but not one at 60, and the far limit falls between 300 and 400 although the camera's is
    /// 1000. At level 4 the 80 applies in full at 60.
    /// </summary>
    [Theory]
    [InlineData(4, 60f, 0f, true)] // no limit for the layer: the far plane
    [InlineData(4, 60f, 80f, true)]
    [InlineData(4, 60f, 50f, false)]
    [InlineData(1, 60f, 80f, false)] // a low quality level shortens per-layer distances
    [InlineData(1, 40f, 80f, true)]
    [InlineData(1, 400f, 0f, false)] // ... and caps the far plane at its draw distance
    [InlineData(1, 300f, 0f, true)]
    public void A_part_is_drawn_as_far_as_a_renderer_of_its_layer_is(int quality, float distance, float layerLimit, bool drawn)
    {
        (GameEngine engine, Camera camera) = Scene();
        engine.Rendering.Quality = QualityProfile.Of(quality);
        camera.LayerCullDistances[Layers.Trees] = layerLimit;
        var leaves = new Material(Color.Green);
        // Renderer and part sit at x = -2 and x = 2, at the camera's height, so their distances
        // are equal (about 60.03 for the rows at 60) and a limit cannot fall between them.
        MeshRenderer renderer = Renderer(engine, PrimitiveKind.Sphere, leaves, new Vector3(-2f, 2f, distance), Quaternion.Identity, Vector3.One, Layers.Trees);
        Owner(engine).Add(PrimitiveKind.Sphere, leaves, new Vector3(2f, 2f, distance), Quaternion.Identity, Vector3.One, Layers.Trees);
        // On another layer, without a limit of its own: drawn whatever the trees' limit.
        Owner(engine).Add(PrimitiveKind.Box, leaves, new Vector3(0f, 2f, 20f), Quaternion.Identity, Vector3.One, Layers.Road);

        engine.Frame(Dt);

        Assert.Equal(drawn, engine.Rendering.DrawList.Contains(renderer));
        // Both or neither: the sphere count is 2 when renderer and part are drawn, and a 1 would
        // mean that they were culled by different rules.
        Assert.Equal(drawn ? 2 : 0, Drawn(engine, Mesh.Of(PrimitiveKind.Sphere)));
        Assert.Equal(1, Drawn(engine, Mesh.Of(PrimitiveKind.Box)));
    }

    [Fact]
    public void Hiding_the_owner_hides_its_parts_and_destroying_it_or_loading_a_scene_lets_them_go()
    {
        (GameEngine engine, _) = Scene();
        // Registering only stores the builder. No scene is built until LoadSceneNow, which is why
        // the grid can be found empty further down, before the first load.
        engine.Scenes.Register(0, "street", e =>
        {
            SceneObject cam = e.CreateObject("camera");
            cam.Add<Camera>();
            StaticParts marks = e.CreateObject("markings").Add<StaticParts>();
            for (int i = 0; i < 40; i++)
            {
                marks.Add(PrimitiveKind.Box, new Material(Color.White), new Vector3(i * 30f - 600f, 0f, 40f), Quaternion.Identity, Vector3.One, Layers.Road);
            }
        });
        StaticParts parts = Owner(engine);
        var white = new Material(Color.White);
        for (int i = 0; i < 20; i++)
        {
            // The row runs from x = -400 to x = 360 in steps of 40, wider than the view at z = 60.
            parts.Add(PrimitiveKind.Box, white, new Vector3(i * 40f - 400f, 0f, 60f), Quaternion.Identity, Vector3.One, Layers.Road);
        }

        engine.Frame(Dt);
        int seen = engine.Rendering.DrawList.StaticCount;
        // Some of the 20 parts must be seen and at least one culled, or the later comparisons with
        // this count would prove little.
        Assert.InRange(seen, 2, 19);

        // Two separate switches are tried in turn, first the object and then the component. After
        // both are back on, the count must return to the same value.
        parts.Object.SetActive(false);
        engine.Frame(Dt);
        Assert.Equal(0, engine.Rendering.DrawList.StaticCount);
        parts.Object.SetActive(true);
        parts.Enabled = false;
        engine.Frame(Dt);
        Assert.Equal(0, engine.Rendering.DrawList.StaticCount);
        parts.Enabled = true;
        engine.Frame(Dt);
        Assert.Equal(seen, engine.Rendering.DrawList.StaticCount);

        // Destroyed at the end of the frame: drawn no more from the next one.
        engine.Destroy(parts.Object);
        engine.Frame(Dt);
        // The grid is already empty after the frame that destroys the owner, whereas the draw list
        // is checked one frame later because that frame may still have drawn the parts.
        Assert.Equal(0, StaticChunks(engine));
        engine.Frame(Dt);
        Assert.Equal(0, engine.Rendering.DrawList.StaticCount);

        // Each load lets the last scene's parts go: the same number is filed after the third load as after the first.
        engine.LoadSceneNow("street");
        engine.Frame(Dt);
        int filed = StaticChunks(engine);
        int drawn = engine.Rendering.DrawList.StaticCount;
        // Both numbers must be above zero, otherwise the equalities after the reloads would also
        // hold for an empty scene.
        Assert.True(filed > 0 && drawn > 0);
        engine.LoadSceneNow("street");
        // No frame runs between these two loads, so the parts of the scene in the middle have to
        // be released without ever having been through one.
        engine.LoadSceneNow("street");
        engine.Frame(Dt);
        Assert.Equal(filed, StaticChunks(engine));
        Assert.Equal(drawn, engine.Rendering.DrawList.StaticCount);
    }

    [Fact]
    public void Parts_added_to_an_inactive_owner_show_when_it_becomes_active_and_cleared_parts_are_gone()
    {
        (GameEngine engine, _) = Scene();
        SceneObject owner = engine.CreateObject("later");
        // Deactivated before the component is added, so the part below is handed to an owner that
        // has not been active with it.
        owner.SetActive(false);
        StaticParts parts = owner.Add<StaticParts>();
        parts.Add(PrimitiveKind.Box, new Material(Color.Blue), new Vector3(0f, 0f, 20f), Quaternion.Identity, Vector3.One, Layers.Default);
        engine.Frame(Dt);
        Assert.Equal(0, engine.Rendering.DrawList.StaticCount);

        owner.SetActive(true);
        engine.Frame(Dt);
        Assert.Equal(1, engine.Rendering.DrawList.StaticCount);

        parts.Clear();
        engine.Frame(Dt);
        Assert.Equal(0, engine.Rendering.DrawList.StaticCount);
        Assert.Empty(parts.Parts);
        // A sphere this time, so the count below cannot come from the cleared box, and it shows
        // that an owner can be filled again after Clear.
        parts.Add(PrimitiveKind.Sphere, new Material(Color.Blue), new Vector3(0f, 0f, 20f), Quaternion.Identity, Vector3.One, Layers.Default);
        engine.Frame(Dt);
        Assert.Equal(1, Drawn(engine, Mesh.Of(PrimitiveKind.Sphere)));
    }

    [Fact]
    public void Parts_cast_shadows_as_their_flag_and_material_allow()
    {
        (GameEngine engine, _) = Scene();
        engine.Rendering.Backend = new NoDrawing();
        engine.Rendering.Quality = QualityProfile.Of(4);
        engine.Rendering.Environment.SunDirection = new Vector3(-0.4f, -0.75f, 0.5f);
        engine.Rendering.Environment.SunIntensity = 1.05f;
        StaticParts parts = Owner(engine);
        var solid = new Material(Color.Gray);
        // The parts share height and depth and differ in x, shape, material and flag, so each one
        // that casts no shadow has a single reason for it.
        void Part(PrimitiveKind kind, Material m, float x, bool shadows) =>
            parts.Add(kind, m, new Vector3(x, 1f, 20f), Quaternion.Identity, Vector3.One, Layers.Default, shadows);
        Part(PrimitiveKind.Box, solid, 0f, true);
        Part(PrimitiveKind.Box, solid, 2f, true);
        Part(PrimitiveKind.Sphere, solid, 4f, false);
        Part(PrimitiveKind.Cylinder, new Material(new Color(1f, 1f, 1f, 0.5f)), 6f, true);
        Part(PrimitiveKind.Capsule, Material.UnlitColor(Color.White), 8f, true);
        // Far beyond the sun's view of the area.
        Part(PrimitiveKind.Box, solid, 600f, true);

        engine.Frame(Dt);

        ShadowView shadows = engine.Rendering.Shadows;
        Assert.True(shadows.Active);
        // Only the two near boxes may cast. The sphere is ruled out by its flag, the cylinder by a
        // fourth colour component of 0.5, the capsule by its unlit material and the third box by
        // its distance; as that box has the same mesh and material, a count of 2 proves it absent.
        DrawBatch caster = Assert.Single(shadows.Batches);
        Assert.Equal(Mesh.Of(PrimitiveKind.Box), caster.Mesh);
        Assert.Equal(2, caster.Count);
        Assert.Contains(StaticParts.PoseMatrix(new Vector3(2f, 1f, 20f), Quaternion.Identity, Vector3.One), caster.CopyTransforms());
        // All but the far one are drawn in the main view, casting or not.
        Assert.Equal(5, engine.Rendering.DrawList.StaticCount);
    }

    /// <summary>
    /// Warms up with one full turn, then repeats the same 40 views and requires that updating them
    /// allocates no managed memory on this thread.
    /// </summary>
    [Fact]
    public void A_frame_of_parts_allocates_nothing_once_the_batches_exist()
    {
        (GameEngine engine, Camera camera) = Scene();
        engine.Rendering.Backend = new NoDrawing();
        engine.Rendering.Quality = QualityProfile.Of(4);
        StaticParts parts = Owner(engine);
        Material[] paints = { new(Color.White), new(Color.Red), new(Color.Gray) };
        for (int i = 0; i < 3000; i++)
        {
            // Lays out 60 columns by 50 rows, 4 apart, with x from -120 to 116 and z from 0 to
            // 196. Part 61, for example, stands at (-116, 0, 4), has the kind numbered 2, is red,
            // lies on the buildings layer and casts a shadow, as 61 is not a multiple of 5.
            parts.Add((PrimitiveKind)(1 + i % 3), paints[i % 3], new Vector3(i % 60 * 4f - 120f, 0f, i / 60 * 4f), Quaternion.Identity, Vector3.One,
                i % 2 == 0 ? Layers.Road : Layers.Buildings, i % 5 != 0);
        }

        // Turning round once shows every part and casts every caster, so every batch exists.
        for (int i = 0; i < 40; i++)
        {
            // Forty steps of 9 degrees make a full circle.
            camera.Transform.Rotation = Angles.FromEuler(10f, i * 9f, 0f);
            engine.Frame(Dt);
        }

        // The render system's work alone: the rest of the frame is not what is measured here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            camera.Transform.Rotation = Angles.FromEuler(10f, i * 9f, 0f);
            engine.Rendering.Update();
        }

        // The difference is worked out before the assertion is entered, so the assertion's own
        // allocations are not included.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Rules out a pass gained by drawing or casting nothing.
        Assert.True(engine.Rendering.DrawList.StaticCount > 100);
        Assert.True(engine.Rendering.Shadows.CasterCount > 0);
    }

    /// <summary>
    /// Each bad argument has its own exception type, and the final count of 0 shows that a refused
    /// part is not kept. Layers.Count is the first number past the valid layers.
    /// </summary>
    [Fact]
    public void A_part_needs_a_shape_a_material_and_a_layer_in_range()
    {
        (GameEngine engine, _) = Scene();
        StaticParts parts = Owner(engine);
        Assert.Throws<ArgumentException>(() => parts.Add(PrimitiveKind.None, new Material(), Matrix4x4.Identity, Layers.Default));
        Assert.Throws<ArgumentNullException>(() => parts.Add(PrimitiveKind.Box, null!, Matrix4x4.Identity, Layers.Default));
        Assert.Throws<ArgumentOutOfRangeException>(() => parts.Add(PrimitiveKind.Box, new Material(), Matrix4x4.Identity, Layers.Count));
        Assert.Equal(0, parts.Count);
    }

    /// <summary>
    /// Adds what is filed in the grid's cells to what is held as unplaced, so that something left
    /// behind in either place shows up.
    /// </summary>
    private static int StaticChunks(GameEngine engine) =>
        engine.Rendering.Grid.Cells.Sum(c => c.Statics.Count) + engine.Rendering.Grid.Unplaced.Statics.Count;
}
