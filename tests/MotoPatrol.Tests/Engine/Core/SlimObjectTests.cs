/*
 * Checks that saving memory in scene objects does not change what callers see. The tests ask for
 * children and components before any exist, refill a child list that has become empty, and add a
 * component while its object is being activated. They also compare the world matrix with a full
 * product of local matrices and read back layer numbers from inside and outside the kept range.
 */
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Core;

/// <summary>
/// Objects make their child and component lists only when the first one arrives, and keep the
/// world matrix without its constant last column; these are the cases where that could show.
/// </summary>
public class SlimObjectTests
{
    [Fact]
    public void Objects_without_children_or_components_answer_as_empty_ones_and_never_share_what_one_of_them_gains()
    {
        var engine = TestEngine.Create();
        SceneObject a = engine.CreateObject("a");
        SceneObject b = engine.CreateObject("b");
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.Empty(a.Transform.Children);
        Assert.Empty(a.Components);
        Assert.Null(a.Get<Counter>());
        Assert.Null(a.Transform.Find("x"));
        Assert.Null(a.Transform.FindDeep("x"));
        // Indexing into an absent list must still fail as an index out of range, not as a null
        // reference.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Transform.GetChild(0));

        SceneObject child = engine.CreateObject("x", a.Transform);
        a.Add<Counter>();
        // b is asked again after a has gained a child and a component; if empty objects shared one
        // changeable list, the additions would show here.
        Assert.Equal(0, b.Transform.ChildCount);
        Assert.Empty(b.Transform.Children);
        Assert.Empty(b.Components);
        Assert.Null(b.Get<Counter>());
        Assert.Same(child.Transform, a.Transform.GetChild(0));
        Assert.Equal(0, child.Transform.SiblingIndex);
    }

    [Fact]
    public void A_child_list_emptied_by_moves_and_destruction_takes_children_again()
    {
        var engine = TestEngine.Create();
        Transform parent = engine.CreateObject("p").Transform;
        SceneObject first = engine.CreateObject("first", parent);
        SceneObject second = engine.CreateObject("second", parent);
        // The two children leave in different ways, one by moving to the root and one by
        // destruction, and both must bring the count down.
        first.Transform.SetParent(null);
        engine.DestroyNow(second);
        Assert.Equal(0, parent.ChildCount);

        parent.LocalPosition = new Vector3(5f, 0f, 0f);
        SceneObject third = engine.CreateObject("third", parent);
        third.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // The parent's 5 plus the child's 1 gives 6, so the refilled list has linked the child
        // properly.
        Assert.Equal(new Vector3(6f, 0f, 0f), third.Transform.Position);
        int version = third.Transform.Version;
        parent.LocalPosition = Vector3.Zero;
        // Moving the parent must raise the child's version although the child's own values did not
        // change; the test asks for a larger number, not for a step of exactly one.
        Assert.True(third.Transform.Version > version);
        Assert.Equal(new Vector3(1f, 0f, 0f), third.Transform.Position);
    }

    [Fact]
    public void A_first_component_added_while_the_object_is_being_shown_runs_like_any_other()
    {
        var engine = TestEngine.Create();
        SceneObject parent = engine.CreateObject("p");
        SceneObject child = engine.CreateObject("c", parent.Transform);
        parent.SetActive(false);
        var adder = parent.Add<AddsToChildWhenEnabled>();
        // Target can be set after Add because the parent is inactive, so OnEnabled has not run
        // yet.
        adder.Target = child;

        // Activation calls OnEnabled on the parent, which adds the first component to the child
        // while the tree is still being shown.
        parent.SetActive(true);
        engine.Frame(1f / 60f);
        Counter added = Assert.IsType<Counter>(Assert.Single(child.Components));
        // Exactly one call in one frame: the new component was neither missed nor listed twice.
        Assert.Equal(1, added.Frames);

        // Walked depth first while shown again: the new component is found below the parent.
        Assert.Same(added, parent.FindInChildren<Counter>());
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(30f, 200f, -10f, 2.5f)]
    public void The_world_matrix_is_the_product_of_the_local_ones_with_its_last_column_exact(float x, float y, float z, float scale)
    {
        var engine = TestEngine.Create();
        Transform parent = engine.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(3f, -2f, 7f);
        parent.LocalEulerDegrees = new Vector3(x, y, z);
        // Unequal scale on the parent combined with the child's 45 degree turn skews the axes, a
        // case that separate position, rotation and scale could not reproduce.
        parent.LocalScale = new Vector3(scale, 1f, 2f);
        Transform child = engine.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        child.LocalEulerDegrees = new Vector3(0f, 45f, 0f);

        // System.Numerics uses row vectors, so the transform applied first stands on the left:
        // scale, rotation, translation, and then the child's matrix before the parent's.
        Matrix4x4 Local(Transform t) => Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        Matrix4x4 expected = Local(child) * Local(parent);
        Assert.Equal(expected, child.LocalToWorld);
        Assert.Equal(expected.Translation, child.Position);
        Matrix4x4 m = child.LocalToWorld;
        // The comparison is exact, because a column that is rebuilt and not computed must hold
        // precisely 0, 0, 0, 1.
        Assert.Equal((0f, 0f, 0f, 1f), (m.M14, m.M24, m.M34, m.M44));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(31, 31)]
    [InlineData(-1, -1)]
    [InlineData(127, 127)]
    [InlineData(1000, -1)]
    [InlineData(int.MinValue, -1)]
    public void A_layer_reads_back_as_set_and_a_far_out_number_as_no_layer(int layer, int readBack)
    {
        var engine = TestEngine.Create();
        SceneObject o = engine.CreateObject("o");
        o.Layer = layer;
        Assert.Equal(readBack, o.Layer);
        // The bit and name of the number given must match those of the number read back, so
        // turning 1000 into -1 goes unnoticed by code that uses either.
        Assert.Equal(Layers.Bit(layer), Layers.Bit(o.Layer));
        Assert.Equal(Layers.NameOf(layer), Layers.NameOf(o.Layer));
    }

    private sealed class Counter : Component
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    private sealed class AddsToChildWhenEnabled : Component
    {
        public SceneObject? Target;

        /// <summary>
        /// Does nothing while Target is null, so the component can be enabled before it has been
        /// given one.
        /// </summary>
        protected override void OnEnabled() => Target?.Add<Counter>();
    }
}
