using CubeCity.Engine.Audio;
using CubeCity.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Platform;

/// <summary>
/// Plays what the scene's <see cref="AudioSource"/>s say: each clip is a music stream found in the
/// content folder by its resource name ("music/theme" → music/theme.ogg, .mp3 or .wav). Without an
/// audio device it logs one warning and stays silent; a missing clip is logged once and skipped.
/// </summary>
public sealed class MusicPlayer : IDisposable
{
    private static readonly string[] Extensions = [".ogg", ".mp3", ".wav"];

    private readonly GameHost host;
    private readonly string? contentDir;
    private readonly Dictionary<AudioSource, Playing> playing = [];
    private readonly HashSet<string> missing = [];

    public MusicPlayer(GameHost host, string? contentDir)
    {
        this.host = host;
        this.contentDir = contentDir;
        AlsaMessages.Silence();
        // Without a device raylib warns too; the game's own warning below says it once.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        Available = IsAudioDeviceReady();
        if (!Available) host.Log.Warning("no audio device: the game plays silently");
    }

    public bool Available { get; }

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
        }
        foreach (var (source, p) in playing.ToList())
            if (!alive.Contains(source)) Stop(source, p);
    }

    public void Dispose()
    {
        foreach (var (source, p) in playing.ToList()) Stop(source, p);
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
        if (string.IsNullOrEmpty(clip) || contentDir == null || missing.Contains(clip)) return null;
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(contentDir, clip + ext);
            if (!File.Exists(path)) continue;
            var music = LoadMusicStream(path);
            if (IsMusicValid(music)) return music;
        }
        missing.Add(clip);
        host.Log.Warning("music not found: " + clip);
        return null;
    }

    private sealed class Playing(string clip, Music music, int playCount)
    {
        public string Clip { get; } = clip;
        public Music Music { get; set; } = music;
        public int PlayCount { get; set; } = playCount;
    }
}
