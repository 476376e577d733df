using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A mission countdown: ticks once a second from <see cref="CountDown"/> seconds, shows minutes
/// and seconds, and fails the mission one second after the tick that finds it at 0. Once the
/// mission has ended (complete or failed) the countdown stops at its next tick.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>Seconds to count down (set by the template), then the running count.</summary>
    public int CountDown = 60;

    /// <summary>The configured start value.</summary>
    public int temp;

    public SceneObject? Timer_text;
    public SceneObject? player;

    private GameManager? Gm => GameManager.Instance;

    private Label? Text => MissionKit.ChildLabel(Timer_text, 0);

    protected override void OnCreated()
    {
        temp = CountDown;
        Timer_text = Gm?.Timer_text_obj;
    }

    protected override void OnStarted()
    {
        GameManager? gm = Gm;
        Engine.Preferences.SetInt(PrefKeys.SHit, 0);
        gm?.cashBarObj?.SetActive(false);
        player = gm?.Player;
        gm?.mapObjNavi?.SetActive(true);
    }

    protected override void OnEnabled()
    {
        CountDown = temp;
        if (Text is { } text)
        {
            text.Text = "00";
        }

        Timer_text?.SetActive(true);
        Time_Count();
    }

    protected override void OnDisabled()
    {
        if (MissionKit.IsShown(Timer_text))
        {
            Timer_text!.SetActive(false);
        }

        Stop_Timer();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.HasTag(MissionKit.PlayerTag))
        {
            PlayerEntered();
        }
    }

    /// <summary>The player's collider entered the countdown's zone: show it and add a tick.</summary>
    public void PlayerEntered()
    {
        Timer_text?.SetActive(true);
        Time_Count();
    }

    /// <summary>Starts a repeating tick, every second from one second on.</summary>
    public void Time_Count() => ScheduleRepeating(Timer_Start, 1f, 1f);

    public void Stop_Timer() => CancelScheduled(nameof(Timer_Start));

    /// <summary>The countdown's tick.</summary>
    public void Timer_Start()
    {
        if (Gm is { mission_continue: false })
        {
            // The mission is over: a countdown left running behind the result panel would play
            // the fail sound and stop the motorbike.
            Stop_Timer();
            return;
        }

        if (CountDown <= 0)
        {
            Stop_Timer();
            Timer_text?.SetActive(false);
            CountDown = temp;
            if (Gm is { } gm)
            {
                MissionKit.StopPlayer(gm, 10f);
                gm.CallFailSound();
            }

            Schedule(CallFail, 1f);
        }
        else
        {
            CountDown--;
        }

        if (Text is { } text)
        {
            text.Text = Format(CountDown);
        }
    }

    /// <summary>Minutes and seconds, as 2:05.</summary>
    public static string Format(int seconds) => NumberTexts.ClockOf(seconds);

    public void CallFail() => Gm?.MissionFailed();

    /// <summary>Starts again with three minutes.</summary>
    public void ResumeTimer()
    {
        CountDown = 180;
        Timer_text?.SetActive(true);
        Time_Count();
    }
}
