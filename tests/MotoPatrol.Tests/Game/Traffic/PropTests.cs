/*
 * Checks the life of loose street props: hidden and frozen at first, shown and hidden together by
 * the manager, and released by the player's collider but not by a traffic car. The constructor
 * gives each test a small world of its own, with a ground slab, one bin and one crate. The tests
 * then drive bodies into the props with Hitter, step the engine with Run and judge the result with
 * Frozen. The last test builds the whole game instead and looks at the city's own props.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>Loose props: hidden and frozen until the traffic comes on, knocked loose only by the player.</summary>
public class PropTests : IDisposable
{
    private const float Step = 1f / 50f;
    private readonly GameEngine _engine;
    private readonly UnfreezeManager _manager;
    private readonly UnfreezeOnCollision _bin;
    private readonly UnfreezeOnCollision _crate;

    public PropTests()
    {
        _engine = new GameEngine(5, new DiagnosticLog { WriteToConsole = false });
        SceneObject ground = _engine.CreateObject("Ground");
        ground.Layer = Layers.Road;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The slab is 1 m thick and centred at y = -0.5, so its top lies at y = 0, the height at
        // which the props are placed.
        ground.Add<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        SceneObject root = _engine.CreateObject("Props");
        using (_engine.Batch())
        {
            _manager = root.Add<UnfreezeManager>();
            _bin = CityProps.Add(_engine, root.Transform, CityProps.PropKind.Bin, new Vector3(0f, 0f, 10f), 0f);
            _crate = CityProps.Add(_engine, root.Transform, CityProps.PropKind.Crate, new Vector3(6f, 0f, 10f), 0f);
        }

        // The list is filled only after both props exist under the root; the first test expects
        // them in the order they were added, bin before crate.
        _manager.PopulateList();
        Run(0.1f);
    }

    public void Dispose() => _engine.Log.Dispose();

    private void Run(float seconds)
    {
        // Rounding guards the frame count against float error: 0.1 s / 0.02 s must give 5 frames,
        // and a plain cast could cut 4.9999 down to 4.
        for (int i = 0; i < (int)FloatMath.Round(seconds / Step); i++)
        {
            _engine.Frame(Step);
        }
    }

    /// <summary>A body driven into the props at 12 m/s along +z, on the player's layer with the player's tag or as a traffic car.</summary>
    private RigidBody Hitter(float x, bool player)
    {
        SceneObject o = _engine.CreateObject(player ? "Bike" : "Car");
        o.Layer = player ? Layers.Player : Layers.Traffic;
        o.Transform.Position = new Vector3(x, 0.6f, 2f);
        SceneObject c = _engine.CreateObject("Collider", o.Transform);
        c.Layer = o.Layer;
        c.Tag = player ? "Player_collider" : "Untagged";
        c.Add<BoxCollider>().Size = new Vector3(1f, 1f, 2f);
        var body = o.Add<RigidBody>();
        body.Mass = 300f;
        // Without gravity the body keeps its height of 0.6 m, so it reaches the prop without
        // dragging on the ground.
        body.UseGravity = false;
        body.NeverSleep = true;
        body.Velocity = new Vector3(0f, 0f, 12f);
        return body;
    }

    /// <summary>
    /// Needs three signs at once: every constraint set, gravity off and the loose flag clear. A
    /// prop that was only half restored therefore fails.
    /// </summary>
    private static bool Frozen(UnfreezeOnCollision prop) =>
        prop.Body!.Constraints == BodyConstraints.FreezeAll && !prop.Body.UseGravity && !prop.IsLoose;

    [Fact]
    public void Props_are_hidden_and_frozen_until_the_manager_shows_them_all()
    {
        Assert.Equal(new[] { _bin, _crate }, _manager.UnfreezeRigidbodies);
        Assert.Same(_manager, UnfreezeManager.Instance);
        Assert.All(_manager.UnfreezeRigidbodies, p =>
        {
            Assert.False(p.Renderer!.Enabled);
            Assert.True(Frozen(p));
            Assert.Equal(Layers.Props, p.Object.Layer);
        });

        _manager.ShowAllPhysicalObjects();
        Assert.All(_manager.UnfreezeRigidbodies, p => Assert.True(p.Renderer!.Enabled));
        _manager.HideAllPhysicalObjects();
        Assert.All(_manager.UnfreezeRigidbodies, p => Assert.False(p.Renderer!.Enabled));
    }

    [Fact]
    public void Traffic_driving_into_a_prop_finds_a_fixed_obstacle_and_the_player_knocks_it_loose_once()
    {
        Vector3 binAt = _bin.Transform.Position;
        // The bin stands at x = 0 and the crate at x = 6, so a hitter 1 m wide meets only the one
        // it is aimed at.
        RigidBody car = Hitter(0f, player: false);
        Run(1.5f);
        Assert.True(Frozen(_bin));
        Assert.True(Vector3.Distance(binAt, _bin.Transform.Position) < 0.01f);
        // Unhindered, 1.5 s at 12 m/s would carry the car 18 m, from z = 2 to z = 20 and far past
        // the bin at z = 10. Still being short of it shows that the bin held.
        Assert.True(car.Position.Z < binAt.Z);
        _engine.Destroy(car.Object);

        Vector3 crateAt = _crate.Transform.Position;
        RigidBody bike = Hitter(6f, player: true);
        // Ridden on: the motorbike keeps pushing at the same speed, as a rider on the throttle does.
        for (int i = 0; i < 75; i++)
        {
            bike.Velocity = new Vector3(0f, 0f, 12f);
            _engine.Frame(Step);
        }

        Assert.True(_crate.IsLoose);
        Assert.Equal(BodyConstraints.None, _crate.Body!.Constraints);
        Assert.True(_crate.Body.UseGravity);
        Assert.True(_crate.Body.Interpolate);
        Assert.True(Vector3.Distance(crateAt, _crate.Transform.Position) > 1f);
        // The bin must stay frozen, which shows that a knock releases the prop that was hit and
        // not the whole list.
        Assert.True(Frozen(_bin));

        // Put back: disabling and enabling the object returns it frozen to where it stood.
        _crate.Object.SetActive(false);
        _crate.Object.SetActive(true);
        Assert.True(Frozen(_crate));
        Assert.True(Vector3.Distance(crateAt, _crate.Transform.Position) < 0.01f);
        // Leftover speed from the knock has to be cleared too, or the prop would carry it into its
        // next release.
        Assert.Equal(Vector3.Zero, _crate.Body.Velocity);
        _engine.Destroy(bike.Object);
    }

    [Fact]
    public void Enabling_a_prop_that_was_never_knocked_loose_changes_nothing()
    {
        Vector3 at = _bin.Transform.Position;
        _bin.Object.SetActive(false);
        _bin.Object.SetActive(true);
        Assert.True(Frozen(_bin));
        // Compared exactly, unlike the crate above, because a prop that never moved has nothing to
        // be put back from.
        Assert.Equal(at, _bin.Transform.Position);
    }

    [Fact]
    public void The_game_shows_the_city_props_when_it_switches_the_traffic_on()
    {
        using var fixture = new GameplayFixture();
        // Read after the fixture is built: the constructor's manager holds just two props, so the
        // count of over 100 below also shows that Instance now refers to the city's manager.
        UnfreezeManager props = UnfreezeManager.Instance!;
        Assert.True(props.UnfreezeRigidbodies.Length > 100);
        Assert.All(props.UnfreezeRigidbodies, p => Assert.False(p.Renderer!.Enabled));
        fixture.StartRiding();
        Assert.All(props.UnfreezeRigidbodies, p => Assert.True(p.Renderer!.Enabled));
        Assert.All(props.UnfreezeRigidbodies, p => Assert.False(GameScenes.Plan.IsOnRoad(p.Transform.Position)));
    }
}
