using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Starts a chase when the player reaches the target vehicle it sits on: the target speeds off,
/// the chase's extra objects (child 1 of the mission) appear. The end of the target's route
/// (a trigger tagged "lastpoint") stops the target.
/// </summary>
public sealed class CollisionDetections : Component
{
    public const string RouteEndTag = "lastpoint";

    /// <summary>Top speed the target takes when the chase starts, km/h.</summary>
    public const float ChaseSpeed = 90f;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.HasTag(RouteEndTag))
        {
            RouteEnded();
        }
        else if (other.Object.HasTag(MissionKit.PlayerTag))
        {
            PlayerReached();
        }
    }

    /// <summary>The target reached the end of its route: it stops.</summary>
    public void RouteEnded()
    {
        if (Get<CarController>() is { } car)
        {
            car.topSpeed = 0f;
        }
    }

    /// <summary>The player reached the target: the chase starts, once.</summary>
    public void PlayerReached()
    {
        if (Get<CarController>() is { } car)
        {
            car.topSpeed = ChaseSpeed;
        }

        if (GameManager.Instance is { } gm)
        {
            gm.startDistBool = true;
            MissionKit.MissionChild(gm, 1)?.SetActive(true);
        }

        if (Get<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }
    }
}

/// <summary>The keep-close rule of a chase: falling 150 m behind the target fails the mission after 2 seconds.</summary>
public sealed class HealthDown : Component
{
    /// <summary>The distance at which the target has got away, m.</summary>
    public const float GetAwayDistance = 150f;

    private int _shownDistance = -1;

    private GameManager? Gm => GameManager.Instance;

    protected override void OnStarted()
    {
        if (Gm is { } gm)
        {
            gm.winning = false;
        }
    }

    protected override void OnEnabled() => Gm?.dist_bar_enemy?.SetActive(true);

    protected override void OnDisabled() => Gm?.dist_bar_enemy?.SetActive(false);

    protected override void OnFrame()
    {
        GameManager? gm = Gm;
        if (gm is null || !gm.startDistBool)
        {
            return;
        }

        float d = MissionKit.DistanceToPlayer(gm, Transform);
        int shown = float.IsFinite(d) ? (int)System.Math.Round(d, System.MidpointRounding.AwayFromZero) : -1;
        if (gm.distText is not null && shown != _shownDistance)
        {
            // The text changes only when the whole number of metres does.
            _shownDistance = shown;
            gm.distText.Text = shown >= 0 ? NumberTexts.Of(shown) : d.ToString("0");
        }

        if (d >= GetAwayDistance && !gm.winning)
        {
            MissionKit.StopPlayer(gm, 10f);
            Schedule(call_win, 2f);
            gm.winning = true;
        }
    }

    /// <summary>The target got away.</summary>
    public void call_win() => Gm?.MissionFailed();
}

/// <summary>
/// A target with a health bar: it runs once the player comes within 200 m, and its health drains
/// while the player stays within 30 m; empty health completes the mission.
/// </summary>
public sealed class HealthDowns : Component
{
    public const float RunDistance = 200f;
    public const float DrainDistance = 30f;

    /// <summary>
    /// Health lost per second of game time while the player keeps within 30 m: 0.00095 a frame at
    /// 60 frames a second, about 17.5 s from full to empty, whatever the frame rate.
    /// </summary>
    public const float DrainPerSecond = 0.00095f * 60f;
    public const float RunSpeed = 100f;

    /// <summary>The target has started running.</summary>
    public bool startRun;

    /// <summary>Not used.</summary>
    public SceneObject? flares;

    private GameManager? Gm => GameManager.Instance;

    protected override void OnStarted() => Gm?.mapObjNavi?.SetActive(true);

    protected override void OnEnabled()
    {
        if (Gm is not { } gm)
        {
            return;
        }

        gm.health_bar_enemy?.SetActive(true);
        gm.enemyCarHealth = true;
        gm.winnings = false;
        if (gm.enemyHealthImage is not null)
        {
            gm.enemyHealthImage.FillAmount = 1f;
        }
    }

    protected override void OnDisabled()
    {
        if (Gm is { } gm)
        {
            gm.enemyCarHealth = false;
        }
    }

    protected override void OnFrame()
    {
        GameManager? gm = Gm;
        // Nothing drains while the game stands still (pause and quit panels).
        if (gm?.enemyHealthImage is not { } bar || Time.DeltaTime <= 0f)
        {
            return;
        }

        float d = MissionKit.DistanceToPlayer(gm, Transform);
        CarController? car = Get<CarController>();
        if (d <= RunDistance && !gm.winnings)
        {
            startRun = true;
            if (car is not null)
            {
                car.topSpeed = RunSpeed;
            }
        }

        if (d <= DrainDistance && startRun && gm.enemyCarHealth)
        {
            bar.FillAmount = FloatMath.Max(0f, bar.FillAmount - DrainPerSecond * Time.DeltaTime);
        }

        if (bar.FillAmount == 0f && !gm.winnings)
        {
            if (car is not null)
            {
                car.topSpeed = 0f;
            }

            MissionKit.StopPlayer(gm, 10f);
            gm.CallWinSound();
            Schedule(call_win, 1f);
            gm.winnings = true;
        }
    }

    /// <summary>The target is beaten.</summary>
    public void call_win()
    {
        if (Get<CarController>() is { } car)
        {
            car.topSpeed = 0f;
        }

        if (Gm is { } gm)
        {
            gm.MissionComplete();
            gm.SetPlayerDrag(5f);
        }
    }
}
