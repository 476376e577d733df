namespace MotoPatrol.Game;

public sealed partial class GameManager
{
    /// <summary>Switches the traffic on around the motorbike.</summary>
    public void ActiveTraffic()
    {
        // Stand-in until the traffic manager is in the scene: there is no traffic to switch on.
    }

    /// <summary>Removes all traffic.</summary>
    public void DeSpawnAllTrafic()
    {
        // Stand-in until the traffic manager is in the scene: there is no traffic to remove.
    }
}
