using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>A zone of a mission: an end point completes the mission, a pick point shows the mission's child 3.</summary>
public sealed class ActivateTrigger : Component
{
    public bool MissionAssign;
    public bool EndPoint;
    public bool PickPoint;

    /// <summary>The effect shown when an end point is reached.</summary>
    public SceneObject? particleEfect;

    /// <summary>Not used.</summary>
    public int MissionNo;

    /// <summary>Not used.</summary>
    public bool StartPoint;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.HasTag(MissionKit.PlayerTag))
        {
            PlayerEntered();
        }
    }

    /// <summary>The player's collider entered the zone.</summary>
    public void PlayerEntered()
    {
        GameManager? gm = GameManager.Instance;
        if (MissionAssign)
        {
            return;
        }

        if (EndPoint)
        {
            particleEfect?.SetActive(true);
            if (Get<BoxCollider>() is { } box)
            {
                box.Enabled = false;
            }

            if (gm is not null)
            {
                MissionKit.StopPlayer(gm, 5f);
                gm.CallWinSound();
            }

            Schedule(win, 1f);
        }
        else if (PickPoint)
        {
            if (gm is not null)
            {
                MissionKit.MissionChild(gm, 3)?.SetActive(true);
            }

            Object.SetActive(false);
        }
    }

    public void win() => GameManager.Instance?.MissionComplete();
}
