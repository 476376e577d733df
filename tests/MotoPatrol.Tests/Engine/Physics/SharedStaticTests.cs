using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Tests.Engine.Physics;

/// <summary>Static colliders that stand still share simulation bodies and behave as if each had its own.</summary>
public class SharedStaticTests
{
    /// <summary>Posts 1 m wide and 2 m tall on a 4 m grid, turned a little each, on a ground.</summary>
    private static List<SceneObject> Posts(PhysicsScene s, int count)
    {
        var posts = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            // The grid has 20 posts to a row: i = 78 gives x = 18 * 4 - 40 = 32 and z = 3 * 4 - 40
            // = -28. With the centre at y = 1, a post stands on the ground and its top is at 2.
            SceneObject p = s.StaticBox("Post " + i, new Vector3(i % 20 * 4f - 40f, 1f, i / 20 * 4f - 40f), new Vector3(1f, 2f, 1f));
            p.Transform.Rotation = Angles.FromEuler(0f, i * 7f, 0f);
            posts.Add(p);
        }

        return posts;
    }

    /// <summary>
    /// Returns the first collider met by a ray that starts 10 m above the point and ends 10 m below
    /// it, or null when there is none. Anything lying on top of a post would be returned in its
    /// place.
    /// </summary>
    private static Collider? HitBelow(PhysicsScene s, Vector3 at) =>
        s.World.CastRay(at + new Vector3(0f, 10f, 0f), -WorldAxes.Up, 20f, out RayHit hit) ? hit.Collider : null;

    [Fact]
    public void StillStaticCollidersShareBodiesAndStillStopWhatFalls()
    {
        using var s = new PhysicsScene();
        s.Ground();
        List<SceneObject> posts = Posts(s, 300);
        var balls = new List<SceneObject>();
        // These are the first post, one in the middle and the last, so the check reaches across
        // the whole shared set.
        foreach (int i in new[] { 0, 77, 299 })
        {
            balls.Add(s.Ball("Ball " + i, posts[i].Transform.Position + new Vector3(0f, 4f, 0f), radius: 0.3f).Obj);
        }

        s.Run(2f);

        Assert.Equal(301, s.World.StaticColliderCount);
        // The 301 colliders must fit in a handful of bodies; the exact number is left open.
        Assert.InRange(s.World.StaticBodyCount, 1, 4);
        // A ball of radius 0.3 on a post 2 m tall rests with its centre at 2.3.
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 2.2f, 2.4f));
        // Post 78 carries no ball, unlike its neighbour 77, so the ray reaches the post itself.
        Assert.Same(posts[78].Get<BoxCollider>(), HitBelow(s, posts[78].Transform.Position));
    }

    [Fact]
    public void AMovedStaticColliderIsFollowedAndTheOthersStay()
    {
        using var s = new PhysicsScene();
        List<SceneObject> posts = Posts(s, 10);
        s.Run(0.1f);
        // The count is taken before the move because the check below is relative to it: the moved
        // post leaves the shared body and gets one of its own.
        int bodies = s.World.StaticBodyCount;
        Vector3 old = posts[3].Transform.Position;

        posts[3].Transform.Position = old + new Vector3(0f, 0f, 10f);
        s.Run(0.1f);

        // There is no ground in this scene, so null means that nothing at all was left at the old
        // place.
        Assert.Null(HitBelow(s, old));
        Assert.Same(posts[3].Get<BoxCollider>(), HitBelow(s, old + new Vector3(0f, 0f, 10f)));
        Assert.Same(posts[4].Get<BoxCollider>(), HitBelow(s, posts[4].Transform.Position));
        Assert.Equal(bodies + 1, s.World.StaticBodyCount);

        // It keeps following on later moves.
        posts[3].Transform.Position = old + new Vector3(0f, 0f, 20f);
        s.Run(0.1f);
        Assert.Same(posts[3].Get<BoxCollider>(), HitBelow(s, old + new Vector3(0f, 0f, 20f)));
        Assert.Null(HitBelow(s, old + new Vector3(0f, 0f, 10f)));
    }

    [Fact]
    public void ADisabledSharedColliderTakesOnlyItselfAway()
    {
        using var s = new PhysicsScene();
        List<SceneObject> posts = Posts(s, 10);
        s.Run(0.1f);

        posts[5].Get<BoxCollider>()!.Enabled = false;
        s.Run(0.1f);

        Assert.Null(HitBelow(s, posts[5].Transform.Position));
        Assert.Same(posts[6].Get<BoxCollider>(), HitBelow(s, posts[6].Transform.Position));
        Assert.Equal(9, s.World.StaticColliderCount);

        // The post disabled above is destroyed along with the others. With no ground in the scene,
        // both counts must reach zero, so no empty shared body may remain.
        foreach (SceneObject p in posts)
        {
            s.Engine.DestroyNow(p);
        }

        s.Run(0.1f);
        Assert.Equal(0, s.World.StaticColliderCount);
        Assert.Equal(0, s.World.StaticBodyCount);
    }

    /// <summary>
    /// Props leave physics as they go out of view and come back as they come in, all ride long:
    /// a third of 300 posts at a time, round after round. The bodies they leave room on take
    /// them back, so no new body is made, and each post is found exactly while it is in.
    /// </summary>
    /// <summary>
    /// One post leaving each of the shared bodies at once (ten bodies full of posts) gives every
    /// body room again together, and the posts coming back fill them: neither grows a list.
    /// </summary>
    [Fact]
    public void A_post_leaving_every_shared_body_at_once_and_coming_back_grows_no_list()
    {
        using var s = new PhysicsScene();
        List<SceneObject> posts = Posts(s, 1280);
        s.Run(0.1f);
        int bodies = s.World.StaticBodyCount;
        var leaving = posts.Where((_, i) => i % 128 == 5).Select(p => p.Get<BoxCollider>()!).ToList();
        // One post leaves and comes back first, as a ride's first props do.
        var first = posts[7].Get<BoxCollider>()!;
        first.Enabled = false;
        s.Engine.Frame(PhysicsScene.Dt);
        first.Enabled = true;
        s.Engine.Frame(PhysicsScene.Dt);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < leaving.Count; i++)
        {
            leaving[i].Enabled = false;
        }

        s.Engine.Frame(PhysicsScene.Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        bool goneWhileOut = leaving.TrueForAll(c => HitBelow(s, c.Transform.Position) is null);

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < leaving.Count; i++)
        {
            leaving[i].Enabled = true;
        }

        s.Engine.Frame(PhysicsScene.Dt);
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(10, leaving.Count);
        Assert.True(goneWhileOut);
        Assert.Equal(bodies, s.World.StaticBodyCount);
        Assert.All(leaving, c => Assert.Same(c, HitBelow(s, c.Transform.Position)));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Colliders_coming_and_going_round_after_round_make_no_new_bodies_and_are_found_while_in()
    {
        using var s = new PhysicsScene();
        List<SceneObject> posts = Posts(s, 300);
        s.Run(0.1f);
        int bodies = s.World.StaticBodyCount;

        void Round(int k, bool check)
        {
            for (int i = k % 3; i < posts.Count; i += 3)
            {
                posts[i].Get<BoxCollider>()!.Enabled = false;
            }

            s.Engine.Frame(PhysicsScene.Dt);
            if (check)
            {
                Assert.Null(HitBelow(s, posts[k % 3].Transform.Position));
                Assert.Same(posts[(k + 1) % 3].Get<BoxCollider>(), HitBelow(s, posts[(k + 1) % 3].Transform.Position));
            }

            for (int i = k % 3; i < posts.Count; i += 3)
            {
                posts[i].Get<BoxCollider>()!.Enabled = true;
            }

            s.Engine.Frame(PhysicsScene.Dt);
        }

        for (int k = 0; k < 3; k++)
        {
            Round(k, check: false);
        }

        // Stretches of 27 rounds: each round's own allocation would show in every stretch.
        int round = 3;
        FreshRuns.AssertOneAllocatesNothing(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int end = round + 27; round < end; round++)
            {
                Round(round, check: false);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Round(round, check: true);
        Assert.Equal(bodies, s.World.StaticBodyCount);
        Assert.Equal(300, s.World.StaticColliderCount);
        Assert.All(posts, p => Assert.Same(p.Get<BoxCollider>(), HitBelow(s, p.Transform.Position)));
    }

    /// <summary>
    /// The first row drops a box on each tile to compare the bounces; the second, with no
    /// bounciness, slides them at 6 m/s to compare the friction.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.5f)]
    [InlineData(0f, 1f)]
    public void FrictionAndBouncinessStayEachCollidersOwn(float bounciness, float friction)
    {
        using var s = new PhysicsScene();

        // Two tiles side by side: one with the defaults, one with the setting under test.
        SceneObject plain = s.StaticBox("Plain", new Vector3(-10f, -0.5f, 0f), new Vector3(10f, 1f, 40f));
        SceneObject odd = s.StaticBox("Odd", new Vector3(10f, -0.5f, 0f), new Vector3(10f, 1f, 40f));
        var oddBox = odd.Get<BoxCollider>()!;
        oddBox.Bounciness = bounciness;
        oddBox.Friction = friction;
        bool drop = bounciness > 0f;
        var (onPlain, plainBody) = s.Box("On plain", new Vector3(-10f, drop ? 4f : 0.5f, -15f), Vector3.One);
        var (onOdd, oddBody) = s.Box("On odd", new Vector3(10f, drop ? 4f : 0.5f, -15f), Vector3.One);
        plainBody.Velocity = oddBody.Velocity = new Vector3(0f, 0f, drop ? 0f : 6f);
        float highestPlain = 0f;
        float highestOdd = 0f;
        bool landed = false;
        for (int i = 0; i < 100; i++)
        {
            s.Run(PhysicsScene.Dt);
            // Heights count from the first moment the box on the odd tile is nearly down, at rest
            // being 0.5. Otherwise the starting height of 4 would be the maximum for both and hide
            // the bounce.
            landed |= onOdd.Transform.Position.Y < 0.7f;
            if (landed)
            {
                highestPlain = FloatMath.Max(highestPlain, onPlain.Transform.Position.Y);
                highestOdd = FloatMath.Max(highestOdd, onOdd.Transform.Position.Y);
            }
        }

        // The tiles differ in their surface settings, so they must not share a body, although both
        // stand still.
        Assert.Equal(2, s.World.StaticBodyCount);
        if (drop)
        {
            Assert.True(highestOdd > highestPlain + 0.5f, $"no bounce off the bouncy tile: {highestOdd} against {highestPlain}");
        }
        else
        {
            // The box on the rougher tile stops sooner.
            Assert.True(onOdd.Transform.Position.Z < onPlain.Transform.Position.Z - 0.3f, $"{onOdd.Transform.Position.Z} against {onPlain.Transform.Position.Z}");
        }
    }
}
