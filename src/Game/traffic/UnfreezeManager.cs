using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// Holds every loose prop of the city (its children) and shows them all at once when the game
/// switches its traffic on. Until then the props are invisible; each stays frozen in place until
/// the player's own collider knocks it loose (<see cref="UnfreezeOnCollision"/>).
/// </summary>
public sealed class UnfreezeManager : Component
{
    /// <summary>The manager in use in the loaded scene.</summary>
    public static UnfreezeManager? Instance;

    /// <summary>All props, in the order they were listed.</summary>
    public UnfreezeOnCollision[] UnfreezeRigidbodies = Array.Empty<UnfreezeOnCollision>();

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Lists the props on the manager's active children.</summary>
    public void PopulateList()
    {
        var found = new List<UnfreezeOnCollision>();
        Collect(Transform, found);
        UnfreezeRigidbodies = found.ToArray();
    }

    private static void Collect(Transform t, List<UnfreezeOnCollision> found)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!child.Object.IsSelfActive)
            {
                continue;
            }

            UnfreezeOnCollision? prop = child.Object.Get<UnfreezeOnCollision>();
            if (prop is not null)
            {
                found.Add(prop);
            }

            Collect(child, found);
        }
    }

    /// <summary>Shows every prop, in list order.</summary>
    public void ShowAllPhysicalObjects()
    {
        foreach (UnfreezeOnCollision prop in UnfreezeRigidbodies)
        {
            prop.Show();
        }
    }

    /// <summary>Hides every prop.</summary>
    public void HideAllPhysicalObjects()
    {
        foreach (UnfreezeOnCollision prop in UnfreezeRigidbodies)
        {
            prop.Hide();
        }
    }
}
