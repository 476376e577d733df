using MotoPatrol.Engine;
using MotoPatrol.Game;
using Timer = MotoPatrol.Game.Timer;

namespace MotoPatrol.Tests.Game.Missions;

/// <summary>
/// A player who knows nothing of the city and only follows the navigation arrow: steers toward
/// where it points on the screen, a reaction time late, rides at a town speed and slows when the
/// arrow points well away. Such a player finishes the checkpoint courses within their countdown.
/// </summary>
public sealed class ArrowFollowerTests : IDisposable
{
    /// <summary>Seconds between what the arrow shows and the hands acting on it.</summary>
    private const float ReactionSeconds = 0.3f;

    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Gm;

    private void Hold(string control, bool held) => _f.Engine.Input.SetControlHeld(control, held);

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Following_only_the_arrow_finishes_the_course_in_time(int template)
    {
        _f.OfferNow(template);
        Assert.True(_f.Engine.Ui.PressButton("GO"));

        UiRect arrow = Gm.mapObjNavi!.Get<MissionNavigator>()!.arrow!;
        MotorbikeController bike = Gm.bikeScript!;
        int delay = (int)(ReactionSeconds / GameTestHost.Step);
        var seen = new float[delay + 1];
        int frame = 0;
        Timer? countdown = null;
        int lowest = int.MaxValue;
        bool done = _f.Scene.Host.RunUntil(() =>
        {
            if (Gm.MC_Panel!.IsSelfActive || Gm.MF_Panel!.IsSelfActive)
            {
                return true;
            }

            countdown ??= Gm.CurrentMission?.FindInChildren<Timer>();
            if (countdown is not null)
            {
                lowest = Math.Min(lowest, countdown.CountDown);
            }

            // What the eyes saw a reaction time ago is what the hands do now.
            seen[frame % seen.Length] = Angles.Wrap180(arrow.Rotation);
            float angle = frame >= delay ? seen[(frame - delay) % seen.Length] : 0f;
            frame++;
            float wanted = FloatMath.Abs(angle) > 35f ? 28f : 60f;
            Hold(GameManager.ThrottleControl, bike.Speed < wanted);
            Hold(GameManager.BrakeControl, bike.Speed > wanted + 10f);
            Hold(GameManager.RightControl, angle > 6f);
            Hold(GameManager.LeftControl, angle < -6f);
            return false;
        }, 300f);

        Assert.True(done, $"course {template}: neither won nor lost in 300 s, {checkPoint_course.checkPointCrossed} checkpoints");
        Assert.True(Gm.MC_Panel!.IsSelfActive, $"course {template} was lost with {checkPoint_course.checkPointCrossed} checkpoints");
        Assert.True(lowest > 0, $"course {template}: the countdown ran down to {lowest}");
    }
}
