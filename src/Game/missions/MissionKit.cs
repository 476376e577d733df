using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>What the objective components do to the controller at a mission's end.</summary>
internal static class MissionKit
{
    public const string PlayerTag = "Player_collider";

    /// <summary>Stops the player: hides the HUD and the minimap and raises the motorbike's drag.</summary>
    public static void StopPlayer(GameManager gm, float drag)
    {
        gm.GamePlay?.SetActive(false);
        gm.HideMiniMap();
        gm.SetPlayerDrag(drag);
    }

    public static bool IsShown(SceneObject? o) => o is not null && o.IsSelfActive;

    /// <summary>Child <paramref name="index"/> of the running mission, or null.</summary>
    public static SceneObject? MissionChild(GameManager gm, int index) =>
        gm.CurrentMission is { } m && m.Transform.ChildCount > index ? m.Transform.GetChild(index).Object : null;

    /// <summary>Text child <paramref name="index"/> of a HUD part, or null.</summary>
    public static Label? ChildLabel(SceneObject? o, int index) =>
        o is not null && o.Transform.ChildCount > index ? o.Transform.GetChild(index).Object.Get<Label>() : null;

    /// <summary>Distance from a mission object to the motorbike; infinite before the motorbike exists.</summary>
    public static float DistanceToPlayer(GameManager gm, Transform from) =>
        gm.Player is { } p ? System.Numerics.Vector3.Distance(from.Position, p.Transform.Position) : float.PositiveInfinity;
}

/// <summary>Marks an objective the navigation marker points at while it is shown; a lower order wins.</summary>
public sealed class NavigationTarget : Component
{
    public int order;
}
