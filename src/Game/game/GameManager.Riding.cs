using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

public sealed partial class GameManager
{
    /// <summary>The city the ride takes place in; a reset puts the motorbike back on its nearest lane.</summary>
    public CityPlan? City;

    /// <summary>The city made from a road network file, when the ride is on one (then <see cref="City"/> is null).</summary>
    public NetworkCity? Town;

    /// <summary>What a spot on a lane must be clear of to take the motorbike after a reset.</summary>
    private const int ResetBlockers = (1 << Layers.Default) | (1 << Layers.Traffic) | (1 << Layers.Props)
        | (1 << Layers.Buildings) | (1 << Layers.Terrain) | (1 << Layers.Vehicles);

    private bool _resetWhereItStands;

    /// <summary>The spot test handed to every reset, made once.</summary>
    private Func<Vector3, bool>? _isSpotFree;

    /// <summary>Where a reset puts the motorbike: the nearest free lane spot, facing along the lane; null without a city.</summary>
    private (Vector3 Position, Vector3 Forward)? LaneSpotFor(Vector3 at, Vector3 heading)
    {
        if (Town is not null && !_resetWhereItStands)
        {
            return Town.NearestSpot(at, heading, _isSpotFree ??= IsSpotFree);
        }

        if (City is null || _resetWhereItStands)
        {
            return null;
        }

        return LanePlacement.NearestSpot(City, at, heading, _isSpotFree ??= IsSpotFree);
    }

    /// <summary>Whether a spot on the road has room for the motorbike: nothing solid within 1.3 m of it up to 3 m high.</summary>
    private bool IsSpotFree(Vector3 spot)
    {
        Vector3 top = spot + new Vector3(0f, 4.5f, 0f);
        return !Engine.Physics.CastSphere(top, 1.3f, -WorldAxes.Up, 4.4f, ResetBlockers, out _);
    }

    // ---- Tilt hint and notices ----

    /// <summary>The hint shown in tilt mode, saying what steers.</summary>
    public SceneObject? tiltHint;

    public Label? tiltHintText;

    /// <summary>The short notice of a control whose destination is not there.</summary>
    public SceneObject? noticePanel;

    public Label? noticeText;

    /// <summary>How long a notice stays on screen, seconds.</summary>
    public const float NoticeSeconds = 2.5f;

    /// <summary>Shows a short notice at the bottom of the screen for <see cref="NoticeSeconds"/>.</summary>
    public void ShowNotice(string text)
    {
        if (noticeText is not null)
        {
            noticeText.Text = text;
        }

        noticePanel?.SetActive(true);
        CancelScheduled(nameof(HideNotice));
        Schedule(_hideNoticeCall ??= HideNotice, NoticeSeconds);
    }

    public void HideNotice() => noticePanel?.SetActive(false);

    /// <summary>Shows or hides the tilt hint, naming the input that steers now.</summary>
    private void UpdateTiltHint(bool tilt)
    {
        tiltHint?.SetActive(tilt);
        if (tilt && tiltHintText is not null)
        {
            string source = Engine.Input.GamepadConnected ? "the left stick steers" : "move the mouse left or right to steer";
            tiltHintText.Text = $"TILT STEERING: {source}. {SteerKeysText()} steer too. {ButtonSteerKeyText()}: steering buttons.";
        }
    }

    /// <summary>Opens a link; where it cannot be opened, says so with a notice.</summary>
    private void OpenOrNotice(string url, string what)
    {
        if (!Engine.App.OpenUrl(url))
        {
            ShowNotice($"The {what} cannot be opened on this computer.");
        }
    }

    /// <summary>The fuel gauge's percentage text from the gauge itself, in its normal colour.</summary>
    private void RefreshFuelText()
    {
        if (percentageText is not null)
        {
            percentageText.Text = Percent(FuelLevel);
            percentageText.Color = Color.White;
        }
    }
}
