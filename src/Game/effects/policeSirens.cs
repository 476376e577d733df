using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The police lights and siren of the player's motorbike. Each light is a glow whose brightness
/// flips between 0 and <see cref="brightness"/> on its own timer; a light that has flipped waits
/// until the last light of the cycle has flipped, which re-arms them all. The siren sound loops
/// on the audio source of the same object and is heard only in the gameplay scene.
/// </summary>
/// <remarks>
/// The lights must not be added to or removed from <see cref="Sirens"/> after creation: their
/// timing records are made once, at creation, in step with the list.
/// </remarks>
public sealed class policeSirens : Component
{
    /// <summary>Lights and siren switched on; while false the lights do not flash.</summary>
    public bool moop_enabled = true;

    /// <summary>Picks the timing pattern of the lights (see <see cref="IntervalFor"/>); set to 1 at creation.</summary>
    private int vehicleID;

    /// <summary>Brightness of a light in its lit phase.</summary>
    public float brightness = 0.5f;

    /// <summary>The lights, in flashing order.</summary>
    public List<LensFlare> Sirens = new();

    private readonly List<SirenTiming> SirenTimer = new();

    private AudioSource? sirenAudio;

    /// <summary>The siren component created last.</summary>
    public static policeSirens? Instance { get; private set; }

    /// <summary>Whether the lights and siren are on (the same as <see cref="moop_enabled"/>).</summary>
    public bool SirenOn => moop_enabled;

    /// <summary>The timing record of each light, in the order of <see cref="Sirens"/>.</summary>
    public IReadOnlyList<SirenTiming> Timings => SirenTimer;

    /// <summary>The pattern number the lights flash by.</summary>
    public int VehicleId => vehicleID;

    /// <summary>The audio source the siren plays on.</summary>
    public AudioSource? SirenAudio => sirenAudio;

    protected override void OnCreated()
    {
        Instance = this;
        vehicleID = 1;
        sirenAudio = Get<AudioSource>();
        SirenCounterReset(true);
        if (sirenAudio is null)
        {
            return;
        }

        if (Engine.ActiveSceneName == GameScenes.GameplaySceneName)
        {
            sirenAudio.PlayAfter(1f);
        }
        else
        {
            sirenAudio.Stop();
            sirenAudio.Enabled = false;
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// The interval light <paramref name="light"/> waits before each flip under pattern
    /// <paramref name="pattern"/>; null for a pattern without a table row, which leaves the timer as it is.
    /// </summary>
    public static float? IntervalFor(int pattern, int light) => pattern switch
    {
        1 => 0.2f,
        2 => 0.15f,
        3 or 4 => light <= 1 ? 0f : 0.35f,
        5 => light <= 1 ? 0f : light <= 4 ? 0.15f : 0.25f,
        6 => light <= 1 ? 0f : light <= 4 ? 0.25f : 0.5f,
        _ => null,
    };

    /// <summary>Re-arms every light's timer; on <paramref name="init"/> first makes the timing records.</summary>
    public void SirenCounterReset(bool init)
    {
        for (int i = 0; i < Sirens.Count; i++)
        {
            if (init)
            {
                SirenTimer.Add(new SirenTiming());
            }

            SirenTiming record = SirenTimer[i];
            record.enabled = true;
            if (IntervalFor(vehicleID, i) is float interval)
            {
                record.timer = interval;
            }
        }
    }

    protected override void OnFrame()
    {
        if (!moop_enabled)
        {
            return;
        }

        float dt = Time.DeltaTime;
        int count = Math.Min(Sirens.Count, SirenTimer.Count);
        for (int i = 0; i < count; i++)
        {
            SirenTiming record = SirenTimer[i];
            if (record.enabled)
            {
                record.timer -= dt;
            }

            if (record.timer > 0f || !record.enabled)
            {
                continue;
            }

            record.enabled = false;
            if (i == Sirens.Count - 1)
            {
                SirenCounterReset(false);
            }

            LensFlare light = Sirens[i];
            light.Brightness = light.Brightness > 0f ? 0f : brightness;
        }
    }

    /// <summary>The siren button: switches the lights, the sound and the button's pictures together.</summary>
    public void AlarmSet()
    {
        GameManager? gm = GameManager.Instance;
        if (moop_enabled)
        {
            moop_enabled = false;
            StopSound();
            gm?.SirenOffPng?.SetActive(false);
            gm?.SirenONPng?.SetActive(true);
            SetLightObjectsActive(false);
        }
        else
        {
            moop_enabled = true;
            if (sirenAudio is not null)
            {
                sirenAudio.Enabled = true;
                sirenAudio.PlayAfter(1f);
            }

            gm?.SirenOffPng?.SetActive(true);
            gm?.SirenONPng?.SetActive(false);
            SetLightObjectsActive(true);
        }
    }

    /// <summary>Flips the lights and the sound on or off; switched on, the sound starts at once.</summary>
    public void ToggleSirens()
    {
        moop_enabled = !moop_enabled;
        setLightState(moop_enabled);
        if (sirenAudio is not null)
        {
            sirenAudio.Enabled = moop_enabled;
            if (moop_enabled)
            {
                sirenAudio.Play();
            }
        }
    }

    /// <summary>Switches every light's glow on or off.</summary>
    public void setLightState(bool state)
    {
        foreach (LensFlare light in Sirens)
        {
            light.Enabled = state;
        }
    }

    /// <summary>Silences the siren while the lights go on flashing; only while switched on.</summary>
    public void AlarmOff()
    {
        if (moop_enabled)
        {
            StopSound();
        }
    }

    /// <summary>Sounds the siren again a second later; only while switched on.</summary>
    public void AlarmOn()
    {
        if (moop_enabled && sirenAudio is not null)
        {
            sirenAudio.Enabled = true;
            sirenAudio.PlayAfter(1f);
        }
    }

    private void StopSound()
    {
        if (sirenAudio is not null)
        {
            sirenAudio.Stop();
            sirenAudio.Enabled = false;
        }
    }

    private void SetLightObjectsActive(bool active)
    {
        foreach (LensFlare light in Sirens)
        {
            light.Object.SetActive(active);
        }
    }
}

/// <summary>The flashing timer of one police light.</summary>
public sealed class SirenTiming
{
    private bool _enabled;
    private float _timer;

    /// <summary>Whether the light's timer is running.</summary>
    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Seconds left until the light flips.</summary>
    public float timer
    {
        get => _timer;
        set => _timer = value;
    }
}
