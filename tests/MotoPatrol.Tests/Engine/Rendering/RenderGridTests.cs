using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Rendering;

/// <summary>Culling by cubes of space: whatever moves, changes shape or parks far away is seen where it is now.</summary>
public class RenderGridTests
{
    private sealed class VisibilityLog : Component
    {
        public readonly List<bool> Reports = new();

        protected override void OnBecameVisible() => Reports.Add(true);

        protected override void OnBecameInvisible() => Reports.Add(false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Parts_moved_into_and_out_of_view_are_drawn_and_reported_where_they_are(bool moveParent)
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        engine.CreateObject("camera").Add<Camera>().Far = 1000f;
        SceneObject vehicle = engine.CreateObject("vehicle");
        SceneObject body = engine.CreateObject("body", vehicle.Transform);
        MeshRenderer r = body.Add<MeshRenderer>();
        var log = body.Add<VisibilityLog>();
        SceneObject lamp = engine.CreateObject("lamp", vehicle.Transform);
        lamp.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        lamp.Add<LensFlare>().Brightness = 0.5f;
        Transform moved = moveParent ? vehicle.Transform : body.Transform;

        // Parked far below, then brought in front of the camera, then parked again.
        vehicle.Transform.Position = new Vector3(0f, -10000f, 0f);
        engine.Frame(1f / 50f);
        Assert.False(engine.Rendering.DrawList.Contains(r));
        Assert.Empty(engine.Rendering.DrawList.Flares.ToArray());

        moved.Position = new Vector3(3f, 0f, 40f);
        if (!moveParent)
        {
            lamp.Transform.Position = new Vector3(3f, 1f, 40f);
        }

        engine.Frame(1f / 50f);
        Assert.True(engine.Rendering.DrawList.Contains(r));
        Assert.Single(engine.Rendering.DrawList.Flares.ToArray());
        Assert.Equal(new[] { true }, log.Reports);

        moved.Position = new Vector3(0f, -10000f, 0f);
        lamp.Transform.Position = new Vector3(0f, -10000f, 0f);
        engine.Frame(1f / 50f);
        Assert.False(engine.Rendering.DrawList.Contains(r));
        Assert.Empty(engine.Rendering.DrawList.Flares.ToArray());
        Assert.Equal(new[] { true, false }, log.Reports);
    }

    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 4, 0, 2 })]
    [InlineData(new[] { 1, 2, 3, 0, 4 })]
    public void A_cube_taking_out_its_first_middle_or_last_renderer_keeps_the_rest_in_the_order_filed(int[] takenOut)
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        var cell = new RenderCell(0, null);
        var filed = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++)
        {
            MeshRenderer r = engine.CreateObject("part " + i).Add<MeshRenderer>();
            r.Cell?.Remove(r);
            cell.Add(r);
            filed.Add(r);
        }

        foreach (int i in takenOut)
        {
            cell.Remove(filed[i]);
            Assert.Null(filed[i].Cell);
        }

        var walked = new List<MeshRenderer>();
        for (MeshRenderer? r = cell.Members.First; r is not null; r = r.CellNext)
        {
            walked.Add(r);
        }

        Assert.Equal(filed.Where((_, i) => !takenOut.Contains(i)), walked);
        Assert.Equal(walked.Count, cell.Members.Count);
        Assert.Equal(walked.Count == 0, cell.IsEmpty);

        // Filed again after all that, a renderer goes to the end.
        cell.Add(filed[takenOut[0]]);
        MeshRenderer? last = cell.Members.First;
        while (last?.CellNext is not null)
        {
            last = last.CellNext;
        }

        Assert.Same(filed[takenOut[0]], last);
    }

    [Fact]
    public void Parts_parked_far_below_the_ground_and_swung_about_there_make_no_cubes_and_are_not_drawn()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        engine.CreateObject("camera").Add<Camera>().Far = 1000f;
        SceneObject vehicle = engine.CreateObject("vehicle");
        vehicle.Transform.Position = new Vector3(0f, 0f, 20f);
        MeshRenderer body = vehicle.Add<MeshRenderer>();
        // Lit lights hidden 10 km below the vehicle, as the traffic hides them.
        SceneObject hidden = engine.CreateObject("lit lights", vehicle.Transform);
        hidden.Transform.LocalPosition = new Vector3(0f, -10000f, 0f);
        MeshRenderer lit = hidden.Add<MeshRenderer>();
        engine.Frame(1f / 50f);
        int cubes = engine.Rendering.Grid.Cells.Count;

        // Thrown about (up to some 40 degrees over), the vehicle swings its hidden lights through places kilometres apart.
        for (int step = 0; step < 60; step++)
        {
            vehicle.Transform.Rotation = Angles.FromEuler(step * 0.7f, step * 7f, step * 0.5f);
            engine.Rendering.Update();
            Assert.False(engine.Rendering.DrawList.Contains(lit));
            Assert.True(engine.Rendering.DrawList.Contains(body));
        }

        Assert.Equal(cubes, engine.Rendering.Grid.Cells.Count);

        // Switched on (brought up to the vehicle), the lights are drawn with it.
        vehicle.Transform.Rotation = Quaternion.Identity;
        hidden.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        engine.Rendering.Update();
        Assert.True(engine.Rendering.DrawList.Contains(lit));
    }

    [Fact]
    public void A_part_grown_to_reach_the_view_is_seen_from_its_far_cube()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        engine.CreateObject("camera").Add<Camera>().Far = 1000f;
        SceneObject wall = engine.CreateObject("wall");
        wall.Transform.Position = new Vector3(300f, 0f, 50f);
        MeshRenderer r = wall.Add<MeshRenderer>();
        engine.Frame(1f / 50f);
        Assert.False(engine.Rendering.DrawList.Contains(r));

        // Its centre stays in a cube out of view; its new size reaches across the view.
        wall.Transform.LocalScale = new Vector3(700f, 1f, 1f);
        engine.Frame(1f / 50f);
        Assert.True(engine.Rendering.DrawList.Contains(r));

        wall.Transform.LocalScale = Vector3.One;
        r.Primitive = PrimitiveKind.Plane;
        r.Mesh = null;
        engine.Frame(1f / 50f);
        Assert.False(engine.Rendering.DrawList.Contains(r));
    }

    [Fact]
    public void On_a_city_of_a_thousand_cubes_only_what_is_in_view_is_drawn_as_parts_come_and_go()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        engine.CreateObject("camera").Add<Camera>().Far = 500f;
        // A part in each cube of a 32 x 32 square ahead and behind the camera, 2.5 km each way.
        var parts = new List<MeshRenderer>();
        for (int x = 0; x < 32; x++)
        {
            for (int z = 0; z < 32; z++)
            {
                SceneObject o = engine.CreateObject("part");
                o.Transform.Position = new Vector3(x * 160f - 2540f, 0f, z * 160f - 2540f);
                parts.Add(o.Add<MeshRenderer>());
            }
        }

        engine.Frame(1f / 50f);
        Assert.True(engine.Rendering.Grid.Cells.Count >= 1024);
        Camera camera = engine.FindFirst<Camera>()!;
        Frustum view = camera.GetFrustum(engine.Rendering.Aspect);
        float reach = engine.Rendering.DrawDistanceOf(camera, 0);
        // Well inside the reach and the view: drawn; beyond it or out of the view: not (parts near the edge are let be).
        foreach (MeshRenderer r in parts)
        {
            float distance = r.Transform.Position.Length();
            bool seen = view.Intersects(r.WorldBounds);
            if (seen && distance < reach - 20f)
            {
                Assert.True(engine.Rendering.DrawList.Contains(r), $"not drawn at {r.Transform.Position}");
            }
            else if (!seen || distance > reach + 20f)
            {
                Assert.False(engine.Rendering.DrawList.Contains(r), $"drawn at {r.Transform.Position}");
            }
        }

        Assert.Contains(parts, r => engine.Rendering.DrawList.Contains(r));

        // The parts in view leave for far corners and empty their cubes; the last ones made come in front of the camera.
        var inView = parts.Where(r => engine.Rendering.DrawList.Contains(r)).ToList();
        foreach (MeshRenderer r in inView)
        {
            r.Transform.Position += new Vector3(0f, 0f, 20000f);
        }

        MeshRenderer last = parts[^1];
        last.Transform.Position = new Vector3(0f, 0f, 60f);
        engine.Frame(1f / 50f);
        Assert.True(engine.Rendering.DrawList.Contains(last));
        Assert.All(inView, r => Assert.False(engine.Rendering.DrawList.Contains(r)));

        // An emptied cube in view is filed in again: what comes there is seen.
        inView[0].Transform.Position = new Vector3(10f, 0f, 100f);
        engine.Frame(1f / 50f);
        Assert.True(engine.Rendering.DrawList.Contains(inView[0]));
    }

    [Fact]
    public void A_crowd_scattering_into_places_never_reached_takes_the_cubes_made_with_the_grid()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        SceneObject camera = engine.CreateObject("camera");
        camera.Add<Camera>().Far = 5000f;
        camera.Transform.Position = new Vector3(0f, 3000f, 0f);
        camera.Transform.Rotation = Angles.FromEuler(90f, 0f, 0f);
        var crowd = new List<MeshRenderer>();
        for (int i = 0; i < 20; i++)
        {
            crowd.Add(engine.CreateObject("part " + i).Add<MeshRenderer>());
        }

        engine.Frame(1f / 50f);
        int cubes = engine.Rendering.Grid.Cells.Count;

        // All at once, each into a cube of its own that nothing was ever filed in: one cube empties, twenty are needed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < crowd.Count; i++)
        {
            crowd[i].Transform.Position = new Vector3((i % 5) * 200f - 400f, 0f, (i / 5) * 200f + 200f);
        }

        engine.Rendering.Update();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(crowd, r => Assert.True(engine.Rendering.DrawList.Contains(r)));
        Assert.Equal(cubes, engine.Rendering.Grid.Cells.Count);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_convoy_driving_into_cubes_never_reached_before_is_filed_there_without_allocating(bool lampsAhead)
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        SceneObject camera = engine.CreateObject("camera");
        camera.Add<Camera>().Far = 5000f;
        camera.Transform.Position = new Vector3(0f, 2000f, 0f);
        camera.Transform.Rotation = Angles.FromEuler(90f, 0f, 0f);
        SceneObject convoy = engine.CreateObject("convoy");
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 40; i++)
        {
            SceneObject part = engine.CreateObject("part " + i, convoy.Transform);
            part.Transform.LocalPosition = new Vector3(i % 4, 0f, i / 4);
            parts.Add(part.Add<MeshRenderer>());
        }

        // Its lights, a dozen glows moving with it.
        for (int i = 0; i < 12; i++)
        {
            SceneObject light = engine.CreateObject("light " + i, convoy.Transform);
            light.Transform.LocalPosition = new Vector3(i % 4, 1f, i / 4);
            light.Add<LensFlare>();
        }

        int glows = 12 + (lampsAhead ? 20 : 0);

        // With lamps along the second row its cubes exist, as a city's do, but no renderer was ever
        // filed there; without them the convoy reaches places no cube stands for yet.
        for (int step = 0; step < 20 && lampsAhead; step++)
        {
            SceneObject lamp = engine.CreateObject("lamp " + step);
            lamp.Transform.Position = new Vector3(step * 80f - 800f, 5f, 400f);
            lamp.Add<LensFlare>();
        }

        // Out along one row of cubes: each cube it reaches for the first time is made.
        for (int step = 0; step < 20; step++)
        {
            convoy.Transform.Position = new Vector3(step * 80f - 800f, 0f, -400f);
            engine.Frame(1f / 50f);
        }

        // Then along another row it never reached: the cubes behind it emptied and stand there now, or the lamps' cubes take it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 0; step < 20; step++)
        {
            convoy.Transform.Position = new Vector3(step * 80f - 800f, 0f, 400f);
            engine.Rendering.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        int cubes = engine.Rendering.Grid.Cells.Count;
        // Drawn where it is now, and nowhere it was.
        Assert.All(parts, r => Assert.True(engine.Rendering.DrawList.Contains(r)));
        Assert.Equal(glows, engine.Rendering.DrawList.Flares.Length);
        convoy.Transform.Position = new Vector3(0f, 0f, 1e6f);
        engine.Rendering.Update();
        Assert.DoesNotContain(parts, r => engine.Rendering.DrawList.Contains(r));

        // Back along the first row, where cubes were moved away from: seen there, in no more cubes than before.
        for (int step = 0; step < 20; step++)
        {
            convoy.Transform.Position = new Vector3(step * 80f - 800f, 0f, -400f);
            engine.Rendering.Update();
            Assert.All(parts, r => Assert.True(engine.Rendering.DrawList.Contains(r)));
        }

        Assert.Equal(cubes, engine.Rendering.Grid.Cells.Count);
        camera.Transform.Position = new Vector3(0f, 2000f, 1e6f);
        engine.Rendering.Update();
        Assert.DoesNotContain(parts, r => engine.Rendering.DrawList.Contains(r));
    }

    [Fact]
    public void A_cube_with_static_parts_keeps_its_place_when_it_empties()
    {
        var engine = new GameEngine(1, new DiagnosticLog { WriteToConsole = false });
        SceneObject camera = engine.CreateObject("camera");
        camera.Add<Camera>().Far = 500f;
        SceneObject decoration = engine.CreateObject("decoration");
        var parts = decoration.Add<StaticParts>();
        parts.Add(PrimitiveKind.Box, new Material(Color.White), new Vector3(0f, 0f, 40f), Quaternion.Identity, Vector3.One, Layers.Default);
        engine.Frame(1f / 50f);
        Assert.Equal(1, engine.Rendering.DrawList.StaticCount);

        // Switched off, its cube empties; a renderer far away must not take that cube over.
        decoration.SetActive(false);
        SceneObject far = engine.CreateObject("far");
        far.Transform.Position = new Vector3(5000f, 0f, 5000f);
        far.Add<MeshRenderer>();
        engine.Frame(1f / 50f);
        decoration.SetActive(true);
        engine.Frame(1f / 50f);

        Assert.Equal(1, engine.Rendering.DrawList.StaticCount);
        Assert.Single(engine.Rendering.Grid.CellFor(new Vector3(0f, 0f, 40f)).Statics);
        Assert.Empty(engine.Rendering.Grid.CellFor(new Vector3(5000f, 0f, 5000f)).Statics);
        camera.Transform.Position = new Vector3(5000f, 0f, 4960f);
        engine.Frame(1f / 50f);
        Assert.Equal(0, engine.Rendering.DrawList.StaticCount);
    }
}
