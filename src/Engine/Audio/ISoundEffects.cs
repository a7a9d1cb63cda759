namespace CubeCity.Engine.Audio;

/// <summary>Short one-shot sounds (a tap, a coin), played over the music; without an audio device nothing is heard.</summary>
public interface ISoundEffects
{
    /// <summary>Plays the sound resource <paramref name="clip"/> (such as "sfx/coin") once at <paramref name="volume"/> (0 to 1).</summary>
    void Play(string clip, float volume);
}
