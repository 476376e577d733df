using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The police lights and siren of the player's motorbike: the red and blue lights flash in turn
/// while the siren is on, and the siren sound loops. The siren button swaps the game
/// controller's two siren pictures.
/// </summary>
public sealed class policeSirens : Component
{
    public LensFlare? RedLight;
    public LensFlare? BlueLight;
    public AudioSource? SirenSound;

    /// <summary>Flashes per second of each light.</summary>
    public float FlashRate = 2.5f;

    /// <summary>Whether the lights and siren are on; they start on.</summary>
    public bool SirenOn = true;

    protected override void OnStarted()
    {
        if (SirenOn)
        {
            StartSound();
        }
    }

    /// <summary>Switches the lights and siren off or on, and the pictures of the siren button with them.</summary>
    public void SirenOnOff()
    {
        SirenOn = !SirenOn;
        GameManager? gm = GameManager.Instance;
        gm?.SirenOffPng?.SetActive(SirenOn);
        gm?.SirenONPng?.SetActive(!SirenOn);
        if (SirenOn)
        {
            StartSound();
        }
        else
        {
            SirenSound?.Stop();
        }
    }

    protected override void OnFrame()
    {
        float phase = Time.Time * FlashRate;
        bool redTurn = (int)phase % 2 == 0;
        float pulse = 0.6f + 0.4f * FloatMath.Abs(FloatMath.Sin(phase * FloatMath.PI));
        if (RedLight is not null)
        {
            RedLight.Brightness = SirenOn && redTurn ? pulse : 0f;
        }

        if (BlueLight is not null)
        {
            BlueLight.Brightness = SirenOn && !redTurn ? pulse : 0f;
        }
    }

    private void StartSound()
    {
        if (SirenSound is not null)
        {
            SirenSound.Loop = true;
            SirenSound.Play();
        }
    }
}
