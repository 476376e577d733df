using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>The interstitials the game shows on its own, held to the pace of <see cref="InterstitialPacing"/>.</summary>
public sealed partial class AdsManager
{
    private InterstitialPacing? _pacing;

    /// <summary>The pace of the game's own interstitials, from the build settings (one per run, as the controller is).</summary>
    public InterstitialPacing Pacing => _pacing ??= Engine.HasServices
        ? new InterstitialPacing(Prefs, (float)Engine.Settings.InterstitialMinIntervalSeconds, (float)Engine.Settings.InterstitialFirstRideSeconds)
        : new InterstitialPacing(Prefs, 0f, 0f);

    /// <summary>
    /// An interstitial at one of the game's points of play: shown as <see cref="ShowInterstitial"/>
    /// shows it when the pace allows, else nothing happens. True when one went on its way to the screen.
    /// </summary>
    public bool ShowPacedInterstitial()
    {
        InterstitialPacing pacing = Pacing;
        if (!pacing.MayShow)
        {
            Log.Debug(pacing.RiddenSeconds < pacing.FirstRideSeconds
                ? "Interstitial held back: the first ride is not long enough yet."
                : "Interstitial held back: the last one was shown too recently.");
            return false;
        }

        bool loaded = false;
        for (int slot = 0; slot < 3 && !loaded; slot++)
        {
            loaded = GetInterstitial(slot)?.IsLoaded == true;
        }

        ShowInterstitial();
        if (loaded)
        {
            pacing.Shown();
        }

        return loaded;
    }
}
