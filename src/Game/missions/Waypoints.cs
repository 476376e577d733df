using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// A carrier that wanders between waypoints, picking the next one at random, and carries its
/// passenger along; markers it passes turn the passenger ("last" and "lastmain" arm a turn,
/// "first" and "firstmain" take it only when armed).
/// </summary>
public sealed class Waypoints : Component
{
    public Transform[] waypoints = Array.Empty<Transform>();

    /// <summary>The object carried along.</summary>
    public SceneObject? player;

    /// <summary>Speed, m/s.</summary>
    public float speed = 6f;

    public float WPradius = 1f;

    /// <summary>Index of the waypoint moved to.</summary>
    public int current;

    /// <summary>A turn is pending.</summary>
    public bool run;

    // Where the passenger stood before it got on, so that it gets off there (and goes with the mission).
    private Transform? _passengerHome;
    private bool _carrying;

    protected override void OnFrame()
    {
        if (waypoints.Length == 0)
        {
            return;
        }

        Vector3 at = Transform.Position;
        if (Vector3.Distance(at, waypoints[current].Position) < WPradius)
        {
            current = Random.Range(0, waypoints.Length);
        }

        Vector3 goal = waypoints[current].Position;
        Vector3 to = goal - at;
        float step = speed * Time.DeltaTime;
        float length = to.Length();
        Vector3 next = length <= step || length < 1e-6f ? goal : at + to / length * step;
        if (Get<RigidBody>() is { IsKinematic: true } body)
        {
            body.MovePosition(next);
        }
        else
        {
            Transform.Position = next;
        }
    }

    protected override void OnTriggerEntered(Collider other) => Entered(other.Object);

    protected override void OnTriggerExited(Collider other) => Left(other.Object);

    /// <summary>An object entered the carrier's zone: the passenger gets on; markers turn it.</summary>
    public void Entered(SceneObject entering)
    {
        if (player is null)
        {
            return;
        }

        if (BelongsToPlayer(entering) && !_carrying)
        {
            _passengerHome = player.Transform.Parent;
            _carrying = true;
            player.Transform.SetParent(Transform, true);
        }

        switch (entering.Tag)
        {
            case "last":
                Turn(90f);
                run = true;
                break;
            case "first" when run:
                Turn(-90f);
                run = false;
                break;
            case "lastmain":
                Turn(0f);
                run = true;
                break;
            case "firstmain" when run:
                Turn(180f);
                run = false;
                break;
        }
    }

    /// <summary>An object left the carrier's zone: the passenger gets off.</summary>
    public void Left(SceneObject leaving)
    {
        if (player is not null && _carrying && BelongsToPlayer(leaving))
        {
            _carrying = false;
            player.Transform.SetParent(_passengerHome, true);
        }
    }

    private bool BelongsToPlayer(SceneObject o) => player is not null && (o == player || o.Transform.IsChildOf(player.Transform));

    private void Turn(float yaw) => player!.Transform.Rotation = Angles.FromEuler(0f, yaw, 0f);
}
