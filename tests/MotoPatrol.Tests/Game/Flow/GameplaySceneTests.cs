/*
 * Plays through the real gameplay scene from start to finish of three situations: menu to spawn,
 * riding into pickups, and falling into the water. Input goes in through keys and the Play button,
 * and physics moves the motorbike, so these tests cover the wiring between scene, engine and
 * manager rather than single methods. Each test has its own fixture with an empty store, which is
 * why the currency starts at 1.
 */
using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.Flow;

public sealed class GameplaySceneTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_main_menu_comes_2_8_seconds_after_the_scene_loads_and_play_spawns_the_motorbike_at_the_spawn_point()
    {
        Assert.True(_f.Gm.LoadingPanel!.IsSelfActive);
        // Checking at 2.7 and again at 2.85 seconds brackets the delay of 2.8.
        _f.Run(2.7f);
        Assert.False(_f.Gm.newMainMenu!.IsSelfActive);
        _f.Run(0.15f);
        Assert.True(_f.Gm.newMainMenu.IsSelfActive);
        Assert.False(_f.Gm.LoadingPanel.IsSelfActive);
        Assert.Equal("1", _f.Gm.Cash_textFoMainMenu!.Text);

        Assert.True(_f.Engine.Ui.PressButton("Play"));
        Assert.True(_f.Host.RunUntil(() => _f.Gm.Player is not null, 0.5f));
        Vector3 spawn = _f.Gm.position_to_create_player!.Position;
        // Leaves room for the motorbike to drop and settle in the frames after the spawn, so the
        // distance need not be zero.
        Assert.True(Vector3.Distance(spawn, _f.Gm.Player!.Transform.Position) < 1.5f);
        _f.Run(2.1f);
        Assert.True(_f.Gm.GamePlay!.IsActiveInTree);
        Assert.False(_f.Gm.LoadingPanel.IsSelfActive);
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.Currency, -1));
    }

    [Fact]
    public void Holding_throttle_makes_the_speed_rise_and_riding_into_a_pickup_adds_one()
    {
        _f.StartRiding();
        _f.Engine.Input.SetKey(Key.W, true);
        _f.Run(2.5f);
        int at2 = int.Parse(_f.Gm.speedText!.Text);
        _f.Run(2.5f);
        int at5 = int.Parse(_f.Gm.speedText.Text);
        Assert.True(at2 > 0, "the speed should read above 0");
        Assert.True(at5 > at2, $"the speed should rise ({at2} then {at5})");

        // The pickup trail runs straight ahead of the spawn point along the road.
        Assert.True(_f.Host.RunUntil(() => _f.Prefs.GetInt(PrefKeys.Currency, 1) > 1, 6f), "no pickup was collected");
        // Each pickup collected is hidden for good and adds exactly one.
        Transform coins = _f.Engine.FindObject("coinsObject")!.Transform;
        // Counts the hidden pickups instead of expecting one, because the motorbike keeps rolling
        // and may take several in the same stretch. With two hidden, the store and the label must
        // both read 3.
        int hidden = coins.Children.Count(c => !c.Object.IsSelfActive);
        Assert.True(hidden >= 1);
        Assert.Equal(1 + hidden, _f.Prefs.GetInt(PrefKeys.Currency, 1));
        Assert.Equal((1 + hidden).ToString(), _f.Gm.Cash_text!.Text);
    }

    [Fact]
    public void Falling_into_the_harbour_brings_the_motorbike_back_on_the_quay()
    {
        _f.StartRiding();
        SceneObject bike = _f.Gm.Player!;
        var body = bike.Get<RigidBody>()!;
        // The spot is 3 units along X from the third respawn point and 25 beyond the quay edge, so
        // that point should be the nearest and the motorbike must return to it.
        Vector3 overWater = new(_f.Gm.Respawn_Objects[2].Position.X + 3f, 1f, GameScenes.Plan.QuayEdgeZ + 25f);
        body.Position = overWater;

        // The flag is true from the contact until the respawn is done, so waiting for it to rise
        // and then fall spans the whole fade.
        Assert.True(_f.Host.RunUntil(() => _f.Gm.respawingOnce, 3f), "the water was not noticed");
        Assert.True(_f.Gm.BlackScreen!.IsSelfActive);
        Assert.True(_f.Host.RunUntil(() => !_f.Gm.respawingOnce, 4f));
        Assert.False(_f.Gm.BlackScreen.IsSelfActive);
        Vector3 at = bike.Transform.Position;
        Assert.True(Vector3.Distance(at, _f.Gm.Respawn_Objects[2].Position) < 2f, $"came back at {at}");
        // The drag added by the water and the stopped camera must both be undone, or the motorbike
        // would crawl out of view after the respawn.
        Assert.Equal(0f, body.LinearDrag);
        Assert.True(_f.Gm.mainCamera!.Get<ChaseCamera>()!.following);
    }
}
