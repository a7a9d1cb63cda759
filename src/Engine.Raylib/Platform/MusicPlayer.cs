using CubeCity.Engine.Audio;
using CubeCity.Engine.Hosting;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Platform;

/// <summary>
/// Plays what the scene's <see cref="AudioSource"/>s say: each clip is a music stream found in the
/// content folder by its resource name ("music/theme" → music/theme.ogg, .mp3 or .wav). It also plays the
/// game's short effects (<see cref="ISoundEffects"/>), each loaded once with a few aliases so that quick
/// repeats overlap instead of cutting each other off. Without an audio device it logs one warning and
/// stays silent; a missing clip is logged once and skipped.
/// </summary>
public sealed class MusicPlayer : IDisposable, ISoundEffects
{
    private const int Voices = 4;

    private static readonly string[] Extensions = [".ogg", ".mp3", ".wav"];

    private readonly GameHost host;
    private readonly string? contentDir;
    private readonly Dictionary<AudioSource, Playing> playing = [];
    private readonly HashSet<string> missing = [];
    private readonly Dictionary<string, Effect?> effects = [];
    private bool disposed;

    public MusicPlayer(GameHost host, string? contentDir)
    {
        this.host = host;
        this.contentDir = contentDir;
        // Without a device the sound libraries each print their own complaints; the game says it once.
        QuietAlsa();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        Available = IsAudioDeviceReady();
        if (!Available) host.Log.Warning("no audio device: the game plays silently");
    }

    public bool Available { get; }

    /// <summary>Music streams playing now (automation and the window test read it).</summary>
    public int PlayingCount => playing.Count;

    /// <summary>Times a music stream was fed so far.</summary>
    public long StreamUpdates { get; private set; }

    public void Play(string clip, float volume)
    {
        if (!Available || disposed || volume <= 0) return;
        if (!effects.TryGetValue(clip, out var effect))
        {
            effect = LoadEffect(clip);
            effects[clip] = effect;
        }
        if (effect == null) return;
        var voice = effect.Voices[effect.Next];
        effect.Next = (effect.Next + 1) % effect.Voices.Length;
        SetSoundVolume(voice, volume);
        PlaySound(voice);
    }

    /// <summary>Starts, stops and feeds the streams; call once per frame after the frame's logic.</summary>
    public void Update()
    {
        if (!Available) return;
        var alive = new HashSet<AudioSource>();
        foreach (var source in host.World.FindAll<AudioSource>())
        {
            alive.Add(source);
            playing.TryGetValue(source, out var p);
            if (p != null && p.Clip != source.Clip)
            {
                Stop(source, p);
                p = null;
            }
            if (source.IsPlaying && p == null && Load(source.Clip) is { } music)
            {
                p = new Playing(source.Clip, music, source.PlayCount);
                playing[source] = p;
                PlayMusicStream(music);
                host.Log.Debug("music stream opened: " + source.Clip);
            }
            if (p == null) continue;
            if (!source.IsPlaying)
            {
                Stop(source, p);
                continue;
            }
            if (p.PlayCount != source.PlayCount)
            {
                SeekMusicStream(p.Music, 0f);
                p.PlayCount = source.PlayCount;
            }
            var music1 = p.Music;
            music1.Looping = source.Loop;
            p.Music = music1;
            SetMusicVolume(p.Music, source.Volume);
            if (source.IsPaused) PauseMusicStream(p.Music);
            else ResumeMusicStream(p.Music);
            UpdateMusicStream(p.Music);
            StreamUpdates++;
        }
        foreach (var (source, p) in playing.ToList())
            if (!alive.Contains(source)) Stop(source, p);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Available) host.Log.Debug("music streams fed " + StreamUpdates + " times");
        foreach (var (source, p) in playing.ToList()) Stop(source, p);
        foreach (var effect in effects.Values)
        {
            if (effect == null) continue;
            for (var i = 1; i < effect.Voices.Length; i++) UnloadSoundAlias(effect.Voices[i]);
            UnloadSound(effect.Voices[0]);
        }
        effects.Clear();
        if (Available) CloseAudioDevice();
    }

    private void Stop(AudioSource source, Playing p)
    {
        StopMusicStream(p.Music);
        UnloadMusicStream(p.Music);
        playing.Remove(source);
    }

    private Music? Load(string clip)
    {
        if (missing.Contains(clip)) return null;
        if (FindFile(clip) is { } path)
        {
            var music = LoadMusicStream(path);
            if (IsMusicValid(music)) return music;
        }
        missing.Add(clip);
        host.Log.Warning("music not found: " + clip);
        return null;
    }

    private Effect? LoadEffect(string clip)
    {
        if (FindFile(clip) is { } path)
        {
            var sound = LoadSound(path);
            if (IsSoundValid(sound))
            {
                var voices = new Sound[Voices];
                voices[0] = sound;
                for (var i = 1; i < Voices; i++) voices[i] = LoadSoundAlias(sound);
                return new Effect(voices);
            }
        }
        host.Log.Warning("sound not found: " + clip);
        return null;
    }

    private string? FindFile(string clip)
    {
        if (string.IsNullOrEmpty(clip) || contentDir == null) return null;
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(contentDir, clip + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Routes the ALSA library's error lines (printed while it looks for a device that is not there) to nowhere.</summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // The handler is variadic in C; the extra arguments are left alone, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt)
    {
    }

    private sealed class Effect(Sound[] voices)
    {
        public Sound[] Voices { get; } = voices;
        public int Next { get; set; }
    }

    private sealed class Playing(string clip, Music music, int playCount)
    {
        public string Clip { get; } = clip;
        public Music Music { get; set; } = music;
        public int PlayCount { get; set; } = playCount;
    }
}
