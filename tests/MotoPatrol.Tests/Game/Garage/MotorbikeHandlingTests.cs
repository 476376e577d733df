/*
 * Checks that a higher motorbike number means better handling, once by riding and once by reading
 * values. FullThrottle builds its own fixture for each ride, holds the throttle and samples the
 * speed twice, so the two rides share no state. The second test compares the controllers on the
 * templates with one another without riding.
 */
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;
using Xunit.Abstractions;

namespace MotoPatrol.Tests.Game.Garage;

public class MotorbikeHandlingTests(ITestOutputHelper output)
{
    /// <summary>Rides motorbike <paramref name="no"/> from the spawn point at full throttle; its speed after 3 and 8 seconds.</summary>
    private static (float At3, float At8) FullThrottle(int no)
    {
        // The number is stored before the game starts, because the spawned motorbike is chosen
        // from the preferences.
        using var f = new GameplayFixture(p => p.SetInt(PrefKeys.PlayerNo, no));
        f.StartRiding();
        f.Engine.Input.SetKey(Key.W, true);
        f.Run(3f);
        float at3 = f.Gm.bikeScript!.Speed;
        f.Run(5f);
        // The second sample is taken after 3 + 5 = 8 seconds with the key held throughout.
        return (at3, f.Gm.bikeScript.Speed);
    }

    [Fact]
    public void Motorbike_9_pulls_away_and_runs_clearly_faster_than_motorbike_0()
    {
        (float slow3, float slow8) = FullThrottle(0);
        (float fast3, float fast8) = FullThrottle(9);
        output.WriteLine($"motorbike 0: {slow3:0} km/h after 3 s, {slow8:0} after 8 s; motorbike 9: {fast3:0} and {fast8:0}");

        // The margins are ratios between two rides, not fixed speeds, so tuning both motorbikes
        // alike does not break the test.
        Assert.True(fast3 > slow3 * 1.4f, $"after 3 s: motorbike 9 {fast3:0} km/h, motorbike 0 {slow3:0} km/h");
        Assert.True(fast8 > slow8 * 1.25f, $"after 8 s: motorbike 9 {fast8:0} km/h, motorbike 0 {slow8:0} km/h");
    }

    [Fact]
    public void Every_template_takes_its_handling_from_its_statistics_in_garage_order()
    {
        using var f = new GameplayFixture();
        SceneObject[] bikes = f.Gm.Player_Bikes;
        // One motorbike number indexes all three arrays, so their lengths must match.
        Assert.Equal(f.Gm.DummyCars.Length, bikes.Length);
        Assert.Equal(f.Gm.TransformForCam.Length, bikes.Length);
        float previousTop = 0f;
        float previousPull = 0f;
        float previousTurn = 0f;
        for (int i = 0; i < bikes.Length; i++)
        {
            MotorbikeController c = bikes[i].Get<MotorbikeController>()!;
            // The comparison is strict, so equal neighbours fail too. The previous values start at
            // 0, which makes the first motorbike need positive ones.
            Assert.True(c.topSpeed > previousTop && c.engineAcceleration > previousPull && c.turnRate > previousTurn, $"motorbike {i} is no better than {i - 1}");
            Assert.True(c.boostTopSpeed > c.topSpeed);
            previousTop = c.topSpeed;
            previousPull = c.engineAcceleration;
            previousTurn = c.turnRate;
        }

        // The first keeps the standard police motorbike's handling.
        MotorbikeController first = bikes[0].Get<MotorbikeController>()!;
        Assert.Equal(150f, first.topSpeed);
        Assert.Equal(9f, first.engineAcceleration);
        Assert.Equal(95f, first.turnRate);
    }
}
