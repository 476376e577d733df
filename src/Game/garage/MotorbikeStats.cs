namespace MotoPatrol.Game;

/// <summary>
/// The three statistics of motorbike number <see cref="No"/> (0 for the first), as the garage
/// shows them: speed 15 x No + 60, engine 7 x No + 35, steering 6 x No + 10, each with the fill
/// of its bar (out of 280, 135 and 97).
/// </summary>
public readonly record struct MotorbikeStats(int No)
{
    public int Speed => 15 * No + 60;

    public int Engine => 7 * No + 35;

    public int Steering => 6 * No + 10;

    public float SpeedFill => Speed / 280f;

    public float EngineFill => Engine / 135f;

    public float SteeringFill => Steering / 97f;
}

/// <summary>
/// How a motorbike's statistics become its handling: the speed sets the top speed, the engine
/// the pull from a standstill, the steering the turn rate. Motorbike 0 keeps the standard
/// police motorbike's tuning (150 km/h, 9 m/s², 95 °/s); number 9 tops out near 218 km/h with
/// twice the pull and a quicker turn.
/// </summary>
public static class MotorbikeTuning
{
    /// <summary>Top speed in km/h for a speed statistic.</summary>
    public static float TopSpeed(in MotorbikeStats stats) => 120f + 0.5f * stats.Speed;

    /// <summary>Pull of the engine at a standstill in m/s² for an engine statistic.</summary>
    public static float Acceleration(in MotorbikeStats stats) => 4f + stats.Engine / 7f;

    /// <summary>Yaw rate at full steer in degrees per second for a steering statistic.</summary>
    public static float TurnRate(in MotorbikeStats stats) => 90f + 0.5f * stats.Steering;

    /// <summary>Writes the handling of <paramref name="stats"/> into the controller's tuning.</summary>
    public static void Apply(in MotorbikeStats stats, MotorbikeController controller)
    {
        controller.topSpeed = TopSpeed(stats);
        controller.boostTopSpeed = controller.topSpeed * 1.3f;
        controller.engineAcceleration = Acceleration(stats);
        controller.turnRate = TurnRate(stats);
    }
}
