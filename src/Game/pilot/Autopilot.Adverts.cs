using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The pilot and the adverts: it confirms the consent panel, waits while an advert covers the
/// screen and closes it when the close control appears (a rewarded video only once it has paid),
/// and once per run it watches a video for a motorbike from the garage and one for fuel while
/// riding, through the same controls a player uses.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>Fuel level under which the pilot asks for the extra tank once.</summary>
    public float fuelVideoBelow = 0.95f;

    private bool _bikeVideoAsked;
    private bool _fuelVideoAsked;

    /// <summary>Whether the pilot has asked for the motorbike video and for the fuel video in this run.</summary>
    public bool AskedForBikeVideo => _bikeVideoAsked;

    public bool AskedForFuelVideo => _fuelVideoAsked;

    /// <summary>Answers whatever the adverts put on screen; true while they hold the pilot.</summary>
    private bool AnswerAdverts(UiSystem ui)
    {
        if (Press(ui, "Advert close") || Press(ui, "Consent continue"))
        {
            return true;
        }

        GameManager? gm = GameManager.Instance;
        if (gm is null || gm.Engine != Engine || gm.IsDestroyed)
        {
            return false;
        }

        if (gm.AdvertOnScreen || (gm.loading_advert_panel?.IsActiveInTree ?? false))
        {
            // Watching: the video pays only when it has run to its end.
            return true;
        }

        if (gm.LoadingPanel?.IsActiveInTree ?? false)
        {
            // Loading: nothing under the cover is pressed.
            return true;
        }

        if (!_bikeVideoAsked)
        {
            if (Press(ui, "Video watch"))
            {
                _bikeVideoAsked = true;
                return true;
            }

            if (Press(ui, "Selection video button"))
            {
                return true;
            }
        }

        if (!_fuelVideoAsked && gm.Player is not null && !gm.mission_continue && !gm.ExtraFueling
            && gm.FuelLevel < fuelVideoBelow && Press(ui, "Fuel video"))
        {
            _fuelVideoAsked = true;
            return true;
        }

        return false;
    }
}
