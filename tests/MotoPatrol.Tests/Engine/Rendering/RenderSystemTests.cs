/*
 * Runs a GameEngine without a window and checks what its rendering leaves in the DrawList: which
 * renderers survive culling, how they are grouped into batches, and which visibility callbacks
 * fire. Most tests build their scene with SceneWithCamera and Box, then call Frame for a whole
 * step or Rendering.Update for the rendering alone. The allocation tests share one order: warm the
 * scene up, read the thread's allocated bytes, run Update, and read them again before any LINQ or
 * assertion that would itself allocate. One test leaves the engine out and fills DrawBatch objects
 * over a shared InstanceStore.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// The camera stays at the origin unrotated and looks along positive z, so tests put what
    /// should be seen at positive z and what should be hidden at negative z. Far is the 1000 that
    /// the distance cases count on.
    /// </summary>
    private static (GameEngine Engine, Camera Camera) SceneWithCamera()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        SceneObject cam = engine.CreateObject("camera");
        var camera = cam.Add<Camera>();
        camera.Far = 1000f;
        return (engine, camera);
    }

    /// <summary>
    /// Each call without a material makes a new one, so boxes that share a batch here do so by
    /// equal looks and not by sharing a Material object.
    /// </summary>
    private static MeshRenderer Box(GameEngine engine, Vector3 at, int layer = Layers.Default, Material? material = null)
    {
        SceneObject o = engine.CreateObject($"box {at}");
        o.Layer = layer;
        o.Transform.Position = at;
        MeshRenderer r = o.Add<MeshRenderer>();
        r.Material = material ?? new Material(Color.Red);
        return r;
    }

    [Fact]
    public void A_frame_in_which_more_renderers_are_seen_than_ever_before_allocates_nothing_to_keep_track_of_them()
    {
        (GameEngine engine, Camera main) = SceneWithCamera();
        // Keeps this the main camera, whose view fills the draw list. The mirror camera then
        // affects only IsVisible.
        main.Depth = 1f;
        SceneObject mirrorObject = engine.CreateObject("mirror");
        mirrorObject.Transform.Position = new Vector3(5000f, 0f, 0f);
        Camera mirror = mirrorObject.Add<Camera>();
        mirror.Far = 1000f;
        var ahead = new List<MeshRenderer>();
        var behindMirror = new List<MeshRenderer>();
        for (int i = 0; i < 300; i++)
        {
            // Integer division makes rows of twenty: i = 47 lands at x = -3, y = 2. All 300
            // positions differ and fit in the view at z = 40.
            ahead.Add(Box(engine, new Vector3(i % 20 - 10f, i / 20, 40f)));
            behindMirror.Add(Box(engine, new Vector3(5000f + i % 20 - 10f, i / 20, 40f)));
        }

        // The side camera looks away at first: only the main camera's 300 are seen.
        mirrorObject.Transform.Rotation = Angles.FromEuler(0f, 180f, 0f);
        // This frame is the warm-up: it sizes the tracking for 300 seen renderers, which the turn
        // then doubles to 600.
        engine.Frame(1f / 50f);
        Assert.All(ahead, r => Assert.True(r.IsVisible));
        Assert.All(behindMirror, r => Assert.False(r.IsVisible));

        // Turned to its 300: twice as many seen as ever, in the same one batch as before.
        mirrorObject.Transform.Rotation = Quaternion.Identity;
        // Read after the rotation is set, so only the Update is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Rendering.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(behindMirror, r => Assert.True(r.IsVisible));
        Assert.All(ahead, r => Assert.True(r.IsVisible));
        // Still 300 and not 600: the mirror's boxes count as visible but don't enter the main
        // camera's draw list.
        Assert.Equal(300, Assert.Single(engine.Rendering.DrawList.Batches).Count);
    }

    [Fact]
    public void Moving_more_renderers_at_once_than_ever_before_allocates_nothing_to_file_them_again()
    {
        (GameEngine engine, _) = SceneWithCamera();
        SceneObject convoy = engine.CreateObject("convoy");
        var parts = new List<MeshRenderer>();
        // Each wave is filed by its own Update, so no Update has handled more than 100 new
        // renderers before the move makes all 300 need filing at once.
        for (int wave = 0; wave < 3; wave++)
        {
            // A hundred at a time, as vehicles are made over several frames.
            for (int i = 0; i < 100; i++)
            {
                SceneObject part = engine.CreateObject("part", convoy.Transform);
                // The index is parts.Count, read before the part is added, so it runs on from wave
                // to wave: the first part of the second wave is number 100, at x = -10, y = 5.
                part.Transform.LocalPosition = new Vector3(parts.Count % 20 - 10f, parts.Count / 20, 40f);
                parts.Add(part.Add<MeshRenderer>());
            }

            engine.Rendering.Update();
        }

        // One more Update with nothing changed, so that work left over from the last wave is not
        // measured.
        engine.Rendering.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Moving the parent moves all 300 children. The baseline is read before it, so the cost of
        // passing the move down is measured as well.
        convoy.Transform.Position = new Vector3(0.5f, 0f, 0f);
        engine.Rendering.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(parts, r => Assert.True(engine.Rendering.DrawList.Contains(r)));
    }

    [Fact]
    public void A_look_drawn_more_than_ever_before_grows_nothing_while_the_frame_draws_no_more_in_all()
    {
        (GameEngine engine, Camera camera) = SceneWithCamera();
        // Box adds the renderer and gives it a material; only the primitive is changed afterwards,
        // so balls and boxes differ in mesh and fall into separate batches.
        MeshRenderer Ball(Vector3 at)
        {
            MeshRenderer r = Box(engine, at, material: new Material(Color.Blue));
            r.Primitive = PrimitiveKind.Sphere;
            return r;
        }

        var boxes = new List<MeshRenderer>();
        var balls = new List<MeshRenderer>();
        for (int i = 0; i < 300; i++)
        {
            boxes.Add(Box(engine, new Vector3(i % 20 - 10f, i / 20, 40f)));
            balls.Add(Ball(new Vector3(i % 20 - 10f, i / 20, -40f)));
        }

        // One of the other kind on each side, so both batches are there from the start.
        MeshRenderer ballAhead = Ball(new Vector3(0f, -3f, 40f));
        MeshRenderer boxBehind = Box(engine, new Vector3(0f, -3f, -40f));
        engine.Frame(1f / 50f);
        // Sets the starting point: 301 instances in all, 300 in one batch and one in the other.
        // The turn swaps these numbers while the total stays 301.
        Assert.Equal(300, engine.Rendering.DrawList.Batches.Single(b => b.Mesh == Mesh.Of(PrimitiveKind.Box)).Count);
        Assert.Equal(1, engine.Rendering.DrawList.Batches.Single(b => b.Mesh == Mesh.Of(PrimitiveKind.Sphere)).Count);

        // Turned round: the balls' batch holds 300 where it never held more than one.
        camera.Transform.Rotation = Angles.FromEuler(0f, 180f, 0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Rendering.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        DrawBatch ballBatch = engine.Rendering.DrawList.Batches.Single(b => b.Mesh == Mesh.Of(PrimitiveKind.Sphere));
        // Every ball once (in the order their cubes were walked).
        Assert.Equal(300, ballBatch.Count);
        // Sets are compared because the order is not fixed. The balls all stand at different
        // places, so a count of 300 together with equal sets rules out both a missing ball and one
        // drawn twice.
        Assert.Equal(balls.Select(r => r.Transform.LocalToWorld).ToHashSet(), ballBatch.CopyTransforms().ToHashSet());
        Assert.All(ballBatch.CopyColors(), c => Assert.Equal(Color.Blue, c));
        // The other batch must have shrunk to the one box behind; instances left from the 300
        // before the turn would show up here.
        Assert.Equal(new[] { boxBehind.Transform.LocalToWorld }, engine.Rendering.DrawList.Batches.Single(b => b != ballBatch).CopyTransforms());
        Assert.All(boxes, r => Assert.False(engine.Rendering.DrawList.Contains(r)));
        Assert.False(engine.Rendering.DrawList.Contains(ballAhead));
    }

    /// <summary>
    /// After a scene load the store of instances gets room for twice the most its first frames
    /// (its first few seconds) took: a view later in the ride showing nearly twice as much as any before grows nothing,
    /// and all of it is drawn.
    /// </summary>
    [Fact]
    public void A_busier_view_later_in_a_loaded_scene_grows_no_store()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        // Filled in by the scene's build callback, which LoadSceneNow has run by the time the
        // camera is turned.
        Camera? camera = null;
        var behind = new List<MeshRenderer>();
        engine.Scenes.Register(1, "Town", e =>
        {
            SceneObject cam = e.CreateObject("camera");
            camera = cam.Add<Camera>();
            camera.Far = 1000f;
            // These 600 are the most the first frames show. Twice that is 1200, so the 1100 behind
            // the camera fit in the room made, while they would not fit in room for 600.
            for (int i = 0; i < 600; i++)
            {
                Box(e, new Vector3(i % 30 - 15f, i / 30, 80f));
            }

            for (int i = 0; i < 1100; i++)
            {
                behind.Add(Box(e, new Vector3(i % 50 - 25f, i / 50, -80f), material: new Material(Color.Blue)));
            }
        });
        engine.LoadSceneNow(1);
        // 320 frames of 1/50 s are 6.4 seconds, enough to pass the opening period in which the use
        // is measured.
        for (int i = 0; i < 320; i++)
        {
            engine.Frame(1f / 50f);
        }

        camera!.Transform.Rotation = Angles.FromEuler(0f, 180f, 0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Rendering.Update();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Summed over the batches, so the check holds however the instances are split. It also
        // shows that the 600 in front are gone from the list.
        Assert.Equal(1100, engine.Rendering.DrawList.Batches.Sum(b => b.Count));
        Assert.All(behind, r => Assert.True(engine.Rendering.DrawList.Contains(r)));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A town whose loading takes every spare cube of the grid (a hundred things each in a cube
    /// of its own): once its first seconds are over, the grid has spares again, and forty cars
    /// scattering at once into places nothing was ever filed in take them.
    /// </summary>
    [Fact]
    public void The_spare_cubes_a_load_took_are_made_up_for_the_ride_that_follows()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        var cars = new List<MeshRenderer>();
        engine.Scenes.Register(1, "Town", e =>
        {
            SceneObject cam = e.CreateObject("camera");
            cam.Add<Camera>().Far = 8000f;
            // High above the ground and looking straight down, with Far beyond the height, so the
            // town and the places the cars scatter to are in view together.
            cam.Transform.Position = new Vector3(0f, 6000f, 0f);
            cam.Transform.Rotation = Angles.FromEuler(90f, 0f, 0f);
            for (int i = 0; i < 100; i++)
            {
                Box(e, new Vector3(i % 10 * 100f, 0f, i / 10 * 100f));
            }

            for (int i = 0; i < 40; i++)
            {
                // All forty cars start at one point, so their leaving empties one cube at most and
                // the rest must come from the spares.
                cars.Add(Box(e, new Vector3(-100f, 0f, -100f)));
            }
        });
        engine.LoadSceneNow(1);
        // 6.4 seconds of frames, so that the spares have been made up before the count and the
        // baseline are read.
        for (int i = 0; i < 320; i++)
        {
            engine.Frame(1f / 50f);
        }

        int cubes = engine.Rendering.Grid.Cells.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < cars.Count; i++)
        {
            // Forty places 100 apart in rows of ten, far from the town: car 23 goes to x = -1700,
            // z = -1800. The town covers 0 to 900 on both axes, so none of these places was used
            // in loading.
            cars[i].Transform.Position = new Vector3(i % 10 * 100f - 2000f, 0f, i / 10 * 100f - 2000f);
        }

        engine.Rendering.Update();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(cars, r => Assert.True(engine.Rendering.DrawList.Contains(r)));
        // An unchanged count shows that the cars went into cubes the grid already had, with none
        // added for them.
        Assert.Equal(cubes, engine.Rendering.Grid.Cells.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The counts are uneven so that one batch goes on alone after the other stops: with 33 and 31
    /// they take turns for 31 rounds, then the first adds two more. With 0 the first batch must
    /// come out empty although the store holds an instance of the second.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(32, 1)]
    [InlineData(33, 31)]
    [InlineData(70, 64)]
    public void Two_batches_filled_by_turns_each_keep_their_own_instances_in_the_order_added(int first, int second)
    {
        // Both batches draw on this one store, so adding by turns mixes their instances in it.
        // Each batch has to find its own again.
        var store = new InstanceStore();
        var a = new DrawBatch(store, Mesh.Of(PrimitiveKind.Box), null, false, false);
        var b = new DrawBatch(store, Mesh.Of(PrimitiveKind.Sphere), null, false, false);
        // The frame number goes into y, so an instance left over from the first frame cannot match
        // what the second expects.
        for (int frame = 0; frame < 2; frame++)
        {
            // The second frame starts over in the same store, as each frame does.
            store.Reset();
            // The store and both batches start over together, before anything is added; a batch
            // not cleared would still count instances from before the reset.
            a.Clear();
            b.Clear();
            for (int i = 0; i < Math.Max(first, second); i++)
            {
                if (i < first)
                {
                    a.Add(Matrix4x4.CreateTranslation(i, frame, 0f), Color.Red, Color.Black);
                }

                if (i < second)
                {
                    // The negated x tells the second batch's transforms from the first's. At i = 0
                    // both are equal, and there the colours tell them apart.
                    b.Add(Matrix4x4.CreateTranslation(-i, frame, 0f), Color.Blue, Color.White);
                }
            }

            // Compares element by element, so the order of adding is checked along with the
            // contents.
            Assert.Equal(Enumerable.Range(0, first).Select(i => Matrix4x4.CreateTranslation(i, frame, 0f)), a.CopyTransforms());
            Assert.Equal(Enumerable.Range(0, second).Select(i => Matrix4x4.CreateTranslation(-i, frame, 0f)), b.CopyTransforms());
            Assert.All(b.CopyColors(), c => Assert.Equal(Color.Blue, c));
            Assert.All(b.CopyEmissive(), c => Assert.Equal(Color.White, c));
            Assert.Equal(first, a.Count);
        }
    }

    [Fact]
    public void A_batch_unused_for_long_serves_the_next_new_look_and_its_old_renderer_finds_its_own_mesh_again()
    {
        (GameEngine engine, _) = SceneWithCamera();
        MeshRenderer box = Box(engine, new Vector3(0f, 0f, 20f));
        MeshRenderer ball = Box(engine, new Vector3(3f, 0f, 20f), material: new Material(Color.Blue));
        ball.Primitive = PrimitiveKind.Sphere;
        // Switched off before the first frame, so no batch is made for the sphere yet and its look
        // is still new when it is switched on later.
        ball.Object.SetActive(false);
        engine.Frame(1f / 50f);

        // Out of view for longer than a batch is kept: the box's batch is let go.
        box.Object.SetActive(false);
        // 700 frames of 1/50 s are 14 seconds with nothing to draw.
        for (int i = 0; i < 700; i++)
        {
            engine.Frame(1f / 50f);
        }

        ball.Object.SetActive(true);
        // The shared sphere is built once per process, by whichever test asks first; not the batch's cost.
        _ = Mesh.Of(PrimitiveKind.Sphere);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Rendering.Update();
        // A new look would normally need a new batch; zero bytes means that one already there was
        // taken for it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Exactly one batch may be listed, so the box's old one must not linger as an empty entry.
        DrawBatch only = Assert.Single(engine.Rendering.DrawList.Batches);
        Assert.Equal(Mesh.Of(PrimitiveKind.Sphere), only.Mesh);

        box.Object.SetActive(true);
        // The box's renderer last drew through a batch since let go. If it still used that one
        // without checking, the box would be counted among the spheres.
        engine.Frame(1f / 50f);
        Assert.Equal(2, engine.Rendering.DrawList.Batches.Count);
        Assert.Equal(1, engine.Rendering.DrawList.Batches.Single(b => b.Mesh == Mesh.Of(PrimitiveKind.Box)).Count);
        Assert.Equal(1, engine.Rendering.DrawList.Batches.Single(b => b.Mesh == Mesh.Of(PrimitiveKind.Sphere)).Count);
    }

    /// <summary>
    /// A limit of 200 hides Traffic at 250 but not at 150. A limit of 0 means none, so only Far =
    /// 1000 decides: 900 is drawn and 1100 is not. The last case shows that the limit of one layer
    /// leaves another alone.
    /// </summary>
    [Theory]
    [InlineData(Layers.Traffic, 200f, 250f, false)]
    [InlineData(Layers.Traffic, 200f, 150f, true)]
    [InlineData(Layers.Traffic, 0f, 900f, true)]
    [InlineData(Layers.Traffic, 0f, 1100f, false)]
    [InlineData(Layers.Default, 200f, 250f, true)]
    public void Layer_cull_distance_limits_what_is_drawn(int layer, float limit, float distance, bool drawn)
    {
        (GameEngine engine, Camera camera) = SceneWithCamera();
        camera.LayerCullDistances[Layers.Traffic] = limit;
        MeshRenderer r = Box(engine, new Vector3(0f, 0f, distance), layer);
        // A near box on the limited layer, expected in every case: it shows that the limit works
        // by distance and doesn't hide the layer as a whole.
        MeshRenderer near = Box(engine, new Vector3(0f, 0f, 10f), Layers.Traffic);

        engine.Frame(1f / 50f);

        Assert.Equal(drawn, engine.Rendering.DrawList.Contains(r));
        // The lookup by renderer and the list of renderers must agree.
        Assert.Equal(drawn, engine.Rendering.DrawList.Renderers.Contains(r));
        Assert.True(engine.Rendering.DrawList.Contains(near));
    }

    /// <summary>
    /// With a 60 degree field of view, half the height seen at z = 20 is 20 * tan 30, about 11.5,
    /// so y = 30 is outside. Yet x = 12 is inside, because the view is wider than it is high; x =
    /// 40 is beyond that too. The last case lies straight ahead but closer than the near plane.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, true)]
    [InlineData(0f, 0f, -20f, false)]
    [InlineData(40f, 0f, 20f, false)]
    [InlineData(12f, 0f, 20f, true)]
    [InlineData(0f, 30f, 20f, false)]
    [InlineData(0f, 0f, 0.1f, false)]
    public void Frustum_culling_keeps_only_boxes_in_view(float x, float y, float z, bool drawn)
    {
        (GameEngine engine, Camera camera) = SceneWithCamera();
        camera.FieldOfView = 60f;
        MeshRenderer r = Box(engine, new Vector3(x, y, z));
        // Scaled down so that the centre decides each case, and not a corner reaching into the
        // view.
        r.Transform.LocalScale = new Vector3(0.1f);

        engine.Frame(1f / 50f);

        Assert.Equal(drawn, engine.Rendering.DrawList.Contains(r));
    }

    [Fact]
    public void Renderers_of_one_shape_and_material_share_a_batch()
    {
        (GameEngine engine, _) = SceneWithCamera();
        var red = new Material(Color.Red);
        var textured = new Material(Color.White, EngineTexture.Solid(2, 2, 9, 9, 9, 255));
        for (int i = 0; i < 10; i++)
        {
            // Even boxes share one red material and odd ones each get a new blue one: six Material
            // objects in all, expected in a single batch of ten.
            Box(engine, new Vector3(i - 5f, 0f, 30f), material: i % 2 == 0 ? red : new Material(Color.Blue));
        }

        Box(engine, new Vector3(0f, 3f, 30f), material: textured);
        Box(engine, new Vector3(0f, -3f, 30f), material: new Material(Color.Green.WithAlpha(0.5f)));

        engine.Frame(1f / 50f);

        IReadOnlyList<DrawBatch> batches = engine.Rendering.DrawList.Batches;
        // Plain colours share one batch (colour travels per instance); texture and blending split it.
        Assert.Equal(3, batches.Count);
        Assert.Equal(10, batches.Single(b => b.Texture is null && !b.Transparent).Count);
        // Blended batches come after the opaque ones, so that they are drawn over what is already
        // there.
        Assert.True(batches[^1].Transparent);
        DrawBatch plain = batches.Single(b => b.Texture is null && !b.Transparent);
        // Five reds out of ten show that each instance kept its own colour in the shared batch.
        Assert.Equal(5, plain.CopyColors().Count(c => c == Color.Red));
    }

    [Fact]
    public void Building_the_draw_list_allocates_nothing_in_steady_state()
    {
        (GameEngine engine, _) = SceneWithCamera();
        for (int i = 0; i < 500; i++)
        {
            // Seven shades in turn, which adds no batches because colour is held per instance. The
            // z rows run from 20 to 44, all in view.
            Box(engine, new Vector3(i % 20 - 10f, 0f, 20f + i / 20), material: new Material(new Color(i % 7 / 7f, 0.5f, 0.5f)));
        }

        // The frame and the extra Update let the stores grow to the size this scene needs; growth
        // at that point is allowed and not measured.
        engine.Frame(1f / 50f);
        engine.Rendering.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Repeated twenty times so that an allocation made only on some updates has a chance
            // to show.
            engine.Rendering.Update();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(500, engine.Rendering.DrawList.InstanceCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Main_camera_is_the_active_one_with_highest_depth()
    {
        (GameEngine engine, Camera low) = SceneWithCamera();
        // Made after the other camera and given a higher depth, which must outweigh the order of
        // creation.
        var high = engine.CreateObject("high").Add<Camera>();
        high.Depth = 5f;
        engine.Frame(1f / 50f);
        Assert.Same(high, Camera.MainOf(engine));

        // A switched-off camera drops out of the choice however high its depth, and the role falls
        // back to the other one.
        high.Object.SetActive(false);
        engine.Frame(1f / 50f);
        Assert.Same(low, Camera.MainOf(engine));
    }

    /// <summary>
    /// Keeps the callbacks as one ordered list, so a repeated or swapped report fails the
    /// comparison. It has to sit on the same object as the renderer it watches.
    /// </summary>
    private sealed class VisibilityProbe : Component
    {
        public List<string> Calls { get; } = new();

        protected override void OnBecameVisible() => Calls.Add("visible");

        protected override void OnBecameInvisible() => Calls.Add("invisible");
    }

    [Fact]
    public void Turning_the_camera_away_and_back_reports_visibility_once_each_way()
    {
        (GameEngine engine, Camera camera) = SceneWithCamera();
        MeshRenderer r = Box(engine, new Vector3(0f, 0f, 20f));
        var probe = r.Object.Add<VisibilityProbe>();

        engine.Frame(1f / 50f);
        // The second frame changes nothing and must report nothing: callbacks mark a change of
        // state and don't repeat while it lasts. The same holds for the pair of frames after the
        // turn.
        engine.Frame(1f / 50f);
        Assert.Equal(["visible"], probe.Calls);

        camera.Transform.Rotation = Angles.FromEuler(0f, 180f, 0f);
        engine.Frame(1f / 50f);
        engine.Frame(1f / 50f);
        Assert.Equal(["visible", "invisible"], probe.Calls);
        Assert.False(r.IsVisible);

        camera.Transform.Rotation = Quaternion.Identity;
        engine.Frame(1f / 50f);
        Assert.Equal(["visible", "invisible", "visible"], probe.Calls);
    }

    [Fact]
    public void Any_active_camera_keeps_a_renderer_visible()
    {
        (GameEngine engine, Camera main) = SceneWithCamera();
        main.Depth = 1f;
        var side = engine.CreateObject("side").Add<Camera>();
        side.Transform.Rotation = Angles.FromEuler(0f, 90f, 0f);
        // Straight to the side of the main camera, so only the side camera, turned 90 degrees
        // towards positive x, sees it.
        MeshRenderer r = Box(engine, new Vector3(20f, 0f, 0f));
        var probe = r.Object.Add<VisibilityProbe>();

        engine.Frame(1f / 50f);
        Assert.Equal(["visible"], probe.Calls);
        // Visible and yet not listed: visibility counts all active cameras, while the draw list
        // here follows the main one.
        Assert.False(engine.Rendering.DrawList.Contains(r));

        // Disabling the one camera that sees the box must end its visibility, although neither the
        // box nor the main camera has changed.
        side.Enabled = false;
        engine.Frame(1f / 50f);
        Assert.Equal(["visible", "invisible"], probe.Calls);
    }

    [Fact]
    public void Glows_and_particles_in_view_reach_the_draw_list()
    {
        (GameEngine engine, _) = SceneWithCamera();
        SceneObject light = engine.CreateObject("light");
        light.Transform.Position = new Vector3(0f, 0f, 10f);
        light.Add<LensFlare>().Color = Color.Blue;
        SceneObject behind = engine.CreateObject("behind");
        behind.Transform.Position = new Vector3(0f, 0f, -10f);
        // Left at its default colour, so if this glow were let through instead of the one ahead,
        // the colour check would tell them apart.
        behind.Add<LensFlare>();
        var sparks = engine.CreateObject("sparks").Add<ParticleSystem>();
        sparks.Transform.Position = new Vector3(0f, 0f, 10f);
        sparks.UsePreset(ParticlePreset.Sparks);

        // Ten frames, 0.2 seconds, give the system time to emit; particles may not exist yet after
        // the first frame.
        for (int i = 0; i < 10; i++)
        {
            engine.Frame(1f / 50f);
        }

        DrawList list = engine.Rendering.DrawList;
        Assert.Equal(1, list.Flares.Length);
        Assert.Equal(Color.Blue, list.Flares[0].Color);
        Assert.True(list.Particles.Length > 0);
        // The blending mode comes from the Sparks preset and must arrive with each particle in the
        // list, of which the first is looked at.
        Assert.True(list.Particles[0].Additive);
    }
}
