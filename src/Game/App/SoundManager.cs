using CubeCity.Engine.Audio;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;

namespace CubeCity.Game.App;

/// <summary>
/// The one music player of the game. The first one created keeps its object across scene loads and sets its
/// volume from the sound switch; a scene that brings another one (returning to the main scene) loses it at
/// once, so the music plays on without restarting. The music is never stopped or paused: switched off, it
/// plays at volume 0.
/// </summary>
public sealed class SoundManager : ComponentWithGet<SoundManager>
{
    public const float onVolume = 0.4f;

    private AudioSource? audioSource;

    /// <summary>The audio source that plays the music (null on a refused duplicate).</summary>
    public AudioSource? AudioSource => audioSource;

    protected override SoundManager getObject() => this;

    protected override void Awake()
    {
        // The count includes this object's own source and the kept music player, if there is one.
        if (Host.World.Count<AudioSource>() > 1)
        {
            Objects.Destroy(GameObject);
            return;
        }
        base.Awake();
        audioSource = GetComponent<AudioSource>();
        Objects.DontDestroyOnLoad(GameObject);
        UpdateSoundVolume();
    }

    public void UpdateSoundVolume()
    {
        // The music slider turns the music down from the game's own level.
        if (audioSource != null) audioSource.Volume = SettingsPrefs.IsSoundEnabled() ? onVolume * SettingsPrefs.GetMusicVolume() : 0;
    }
}
