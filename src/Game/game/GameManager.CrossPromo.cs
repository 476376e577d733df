namespace MotoPatrol.Game;

public sealed partial class GameManager
{
    /// <summary>Moves the main cross-promotion banners on, when the scene has a manager.</summary>
    private void ResetMainBanners()
    {
        if (IAS_Manager.Instance is { IsDestroyed: false } manager && manager.Engine == Engine)
        {
            manager.ResetMainBanners();
        }
    }
}
