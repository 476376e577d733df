using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

public sealed partial class GameManager
{
    /// <summary>The city the ride takes place in; a reset puts the motorbike back on its nearest lane.</summary>
    public CityPlan? City;

    /// <summary>What a spot on a lane must be clear of to take the motorbike after a reset.</summary>
    private const int ResetBlockers = (1 << Layers.Default) | (1 << Layers.Traffic) | (1 << Layers.Props)
        | (1 << Layers.Buildings) | (1 << Layers.Terrain) | (1 << Layers.Vehicles);

    private bool _resetWhereItStands;

    /// <summary>Where a reset puts the motorbike: the nearest free lane spot, facing along the lane; null without a city.</summary>
    private (Vector3 Position, Vector3 Forward)? LaneSpotFor(Vector3 at, Vector3 heading)
    {
        if (City is null || _resetWhereItStands)
        {
            return null;
        }

        return LanePlacement.NearestSpot(City, at, heading, IsSpotFree);
    }

    /// <summary>Whether a spot on the road has room for the motorbike: nothing solid within 1.3 m of it up to 3 m high.</summary>
    private bool IsSpotFree(Vector3 spot)
    {
        Vector3 top = spot + new Vector3(0f, 4.5f, 0f);
        return !Engine.Physics.CastSphere(top, 1.3f, -WorldAxes.Up, 4.4f, ResetBlockers, out _);
    }
}
