using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// The volume groups of the game's sounds, each with its own volume on the settings panel:
/// effects (interface, pickups, impacts, horns: every clip not placed elsewhere), the engine,
/// the siren, and the music and city background.
/// </summary>
public static class SoundGroups
{
    public const int Effects = 0;
    public const int EngineSound = 1;
    public const int Siren = 2;
    public const int Music = 3;

    /// <summary>Puts each of the game's clips in its group.</summary>
    public static void Assign(GameSounds sounds)
    {
        sounds.EngineHum.VolumeGroup = EngineSound;
        sounds.EngineOffLoad.VolumeGroup = EngineSound;
        sounds.GearShift.VolumeGroup = EngineSound;
        sounds.TyreSkid.VolumeGroup = EngineSound;
        sounds.SirenLoop.VolumeGroup = Siren;
        sounds.CityAmbience.VolumeGroup = Music;
    }

    /// <summary>
    /// Sets the group volumes from the settings. The master volume scales every group; the
    /// sound switch of the main menu stays the mute above it all (the listener volume).
    /// </summary>
    public static void Apply(AudioSystem audio, PlayerSettings settings)
    {
        float master = settings.Get(Settings.MasterVolume) / 100f;
        audio.SetGroupVolume(Effects, master * settings.Get(Settings.EffectsVolume) / 100f);
        audio.SetGroupVolume(EngineSound, master * settings.Get(Settings.EngineVolume) / 100f);
        audio.SetGroupVolume(Siren, master * settings.Get(Settings.SirenVolume) / 100f);
        audio.SetGroupVolume(Music, master * settings.Get(Settings.MusicVolume) / 100f);
    }
}
