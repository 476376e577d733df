using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A checkpoint course: shows its checkpoints one at a time and counts them on the HUD; the 15th
/// completes the mission, or, in a course that has an end object, shows the end object, which
/// completes it when reached.
/// </summary>
public sealed class Handle_checkPoint : Component
{
    /// <summary>Checkpoints taken to win.</summary>
    public const int ToWin = 15;

    public SceneObject[] CheckPoints = Array.Empty<SceneObject>();

    /// <summary>Index of the checkpoint shown now.</summary>
    public int temp;

    public SceneObject? CP_counter;

    /// <summary>
    /// The end object shown after the last checkpoint, for courses that end there (templates 13
    /// and 14); null for a course that the last checkpoint completes.
    /// </summary>
    public SceneObject? endPointMission14;

    /// <summary>Not used.</summary>
    public SceneObject? bombParticle;

    protected override void OnCreated()
    {
        CP_counter = GameManager.Instance?.CP_counter;
    }

    protected override void OnEnabled()
    {
        if (CheckPoints.Length < ToWin)
        {
            Log.Error($"A checkpoint course needs {ToWin} checkpoints but has {CheckPoints.Length}.", Object);
        }

        for (int i = 0; i < CheckPoints.Length && i < ToWin; i++)
        {
            CheckPoints[i].SetActive(i == 0);
        }

        checkPoint_course.checkPointCrossed = 0;
        temp = 0;
        CP_counter?.SetActive(true);
        if (MissionKit.ChildLabel(CP_counter, 0) is { } count)
        {
            count.Text = " 0/" + CheckPoints.Length;
        }

        if (MissionKit.ChildLabel(CP_counter, 1) is { } label)
        {
            label.Text = LabelFor(GameManager.missionNo);
        }
    }

    protected override void OnDisabled()
    {
        if (MissionKit.IsShown(CP_counter))
        {
            CP_counter!.SetActive(false);
        }
    }

    /// <summary>The counter's label by mission number.</summary>
    public static string LabelFor(int mission) => mission switch
    {
        0 or 10 => "COINS :  ",
        6 or 8 or 11 => "C-POINTS :  ",
        12 => "SHIELDS :  ",
        13 => "H-KITS :  ",
        _ => "STARS :  ",
    };

    /// <summary>Hides the checkpoint taken and shows the next one.</summary>
    public void Active_next()
    {
        if (temp < CheckPoints.Length)
        {
            CheckPoints[temp].SetActive(false);
        }

        if (temp <= 13 && temp + 1 < CheckPoints.Length)
        {
            temp++;
            CheckPoints[temp].SetActive(true);
        }
    }

    /// <summary>Shows the count of checkpoints taken.</summary>
    public void Counter()
    {
        if (MissionKit.ChildLabel(CP_counter, 0) is { } count)
        {
            count.Text = " " + checkPoint_course.checkPointCrossed + " / " + CheckPoints.Length;
        }
    }
}

/// <summary>One checkpoint of a course.</summary>
public sealed class checkPoint_course : Component
{
    /// <summary>Checkpoints taken in the current course, shared by all checkpoints.</summary>
    public static int checkPointCrossed;

    public Handle_checkPoint? hc;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.HasTag(MissionKit.PlayerTag))
        {
            PlayerEntered();
        }
    }

    /// <summary>The player's collider went through this checkpoint.</summary>
    public void PlayerEntered()
    {
        GameManager? gm = GameManager.Instance;
        gm?.CollectSound();
        checkPointCrossed++;
        if (checkPointCrossed == Handle_checkPoint.ToWin)
        {
            // The course itself says how it ends, whatever number the mission was given: after a
            // failure or a refilled queue any template can get any number.
            if (hc?.endPointMission14 is { } end)
            {
                end.SetActive(true);
            }
            else if (gm is not null)
            {
                MissionKit.StopPlayer(gm, 5f);
                Schedule(SoundCall, 0.5f);
                Schedule(win, 1f);
            }
        }

        hc?.Active_next();
        hc?.Counter();
        Object.SetActive(false);
        if (Get<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }
    }

    public void SoundCall() => GameManager.Instance?.CallWinSound();

    public void win() => GameManager.Instance?.MissionComplete();
}
