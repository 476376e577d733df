namespace MotoPatrol.Game;

/// <summary>The game assembly; its subsystems arrive in their own folders.</summary>
public static class GameInfo
{
    public const string Title = "MotoPatrol";
}
