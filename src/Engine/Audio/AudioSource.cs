using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Audio;

/// <summary>
/// Plays a sound resource (<see cref="Clip"/>, a resource name such as "music/theme"). The window backend
/// watches every audio source and plays what it says; without an audio device it logs one warning and
/// stays silent. Headless, the source keeps its state, so tests read what would be heard.
/// <see cref="PlayCount"/> grows with every <see cref="Play"/>, which lets the backend notice a restart.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    public string Clip { get; set; } = "";

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>Starts playing when the component is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public int PlayCount { get; private set; }

    /// <summary>Backend data (the music stream); owned by the window backend.</summary>
    public object? BackendData { get; set; }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Plays from the start (also when already playing).</summary>
    public void Play()
    {
        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    protected internal override void OnDestroy() => Stop();
}
