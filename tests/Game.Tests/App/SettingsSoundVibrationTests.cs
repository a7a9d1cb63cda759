/*
 * Drives the settings, the music, the sound effects and the vibration through simulated clicks,
 * keys and pointer moves. Menu tests use MainSceneFixture and tests of placed cubes use
 * BuildingFixture. Recording or failing services are set on the running host, so the tests see
 * what the game asks of them. Preferences live in a MemoryStore; handing it to a second start
 * simulates a relaunch. The music's expected volume is 0.4 times the slider's value, and 0 while
 * sound is off.
 */
using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.UI;
using CubeCity.Engine.Audio;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Building;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.App;

/// <summary>The settings scene's two switches, the one music player across scenes, the effects and the vibration layer.</summary>
[Collection("GameHost")]
public sealed class SettingsSoundVibrationTests : IDisposable
{
    private MainSceneFixture? game;
    private BuildingFixture? building;

    /// <summary>
    /// A test starts the fixture it needs and leaves the other null.
    /// </summary>
    public void Dispose()
    {
        game?.Dispose();
        building?.Dispose();
    }

    /// <summary>
    /// Needs a started game that shows the main scene; the two seconds cover the change of scene.
    /// </summary>
    private void OpenSettings()
    {
        game!.Click("SettingsButton");
        game.Advance(2);
        Assert.Equal(SettingsScene.Index, game.SceneIndex);
    }

    /// <summary>
    /// Finding the player is also a check: Assert.Single fails if there is none or more than one.
    /// </summary>
    private static SoundManager Music() => Assert.Single(Objects.FindObjectsOfType<SoundManager>());

    [Fact]
    public void OnAFirstLaunchBothChecksShowAndTheSoundSwitchSetsTheKeptMusicTo0Point4Or0()
    {
        game = MainSceneFixture.Start();
        var music = Music();
        Assert.True(music.AudioSource!.IsPlaying);
        Assert.True(music.AudioSource.Loop);
        Assert.Equal(MusicObject.themeClip, music.AudioSource.Clip);
        Assert.Equal(0.4f, music.AudioSource.Volume);

        OpenSettings();
        var settings = Objects.FindObjectOfType<SettingsManager>()!;
        Assert.Same(Objects.Find("SoundCheck"), settings.soundCheck);
        Assert.Same(Objects.Find("VibrationCheck"), settings.vibroCheck);
        // The player of the main scene must have survived the change of scene, not been replaced
        // by an equal one.
        Assert.Same(music, Music());

        game.Click("SoundButton");
        Assert.Equal(0f, music.AudioSource.Volume);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, game.Store.GetInt(SettingsPrefs.prefSoundEnabled, -1));
        Assert.False(settings.soundCheck.ActiveSelf);
        // Switching sound off only sets the volume to 0. The music runs on, so switching it on
        // again does not start it from the beginning.
        Assert.True(music.AudioSource.IsPlaying);

        game.Click("SoundButton");
        Assert.Equal(0.4f, music.AudioSource.Volume);
        Assert.True(settings.soundCheck.ActiveSelf);

        game.Click("VibrationButton");
        Assert.False(settings.vibroCheck.ActiveSelf);
        Assert.True(settings.soundCheck.ActiveSelf);
        Assert.Equal(0, game.Store.GetInt(SettingsPrefs.prefVibroEnabled, -1));
        // The events in order: settings opened, sound switched twice, vibration switched once.
        Assert.Equal(["Открыты настройки", "Настройки/Звук", "Настройки/Звук", "Настройки/Вибрация"], game.EventNames());
    }

    [Fact]
    public void TheMusicPlaysOnAcrossScenesAndTheSecondPlayerOfAReturnedSceneIsRemoved()
    {
        game = MainSceneFixture.Start();
        var music = Music();
        // Taken before leaving the scene, so that a restart of the music would show as a higher
        // count.
        var playCount = music.AudioSource!.PlayCount;

        OpenSettings();
        game.Click("BackButton");
        game.Advance(2);
        Assert.Equal(MainScene.Index, game.SceneIndex);

        // The returned main scene brought its own player; it went, the first one plays on without a restart.
        Assert.Same(music, Music());
        Assert.Single(Objects.FindObjectsOfType<AudioSource>());
        Assert.True(music.AudioSource.IsPlaying);
        Assert.Equal(playCount, music.AudioSource.PlayCount);
        // The static access must still lead to the first player, not to the one that was removed.
        Assert.Same(music, SoundManager.get());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheMusicStartsWithTheGameInWhicheverSceneItStarts(int scene)
    {
        // This test starts the game itself, because it needs StartScene. It therefore has to reset
        // the statics first and dispose the host in the finally block.
        GameStatics.ResetForTests();
        var host = HeadlessHost.Create(resources: MainSceneFixture.Catalogue(("Village", 0, 0, 3)));
        try
        {
            GameScenes.Start(host, new GameOptions { StartScene = scene });
            host.Advance(1);
            Assert.Equal(scene, host.Scenes.Current!.Index);
            var music = Assert.Single(Objects.FindObjectsOfType<SoundManager>());
            Assert.True(music.AudioSource!.IsPlaying);
            Assert.Equal(0.4f, music.AudioSource.Volume);
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void TheMusicStartsMutedWhenSoundWasSwitchedOffBefore()
    {
        var store = new MemoryStore();
        store.SetInt(SettingsPrefs.prefSoundEnabled, 0);
        game = MainSceneFixture.Start(store: store);
        Assert.Equal(0f, Music().AudioSource!.Volume);
        // Muted music still has to be playing, so that the switch in the settings can bring it
        // back by volume alone.
        Assert.True(Music().AudioSource!.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ButtonsPlayTheirSoundOnlyWhileSoundIsOn(bool soundOn)
    {
        var store = new MemoryStore();
        // With sound on, nothing is stored, so this case also proves that a missing key counts as
        // on.
        if (!soundOn) store.SetInt(SettingsPrefs.prefSoundEnabled, 0);
        game = MainSceneFixture.Start(store: store);
        var effects = new RecordingEffects();
        // Set after the start, so the list holds only what the click itself plays.
        game.Host.Services.Set<ISoundEffects>(effects);
        game.Click("SettingsButton");
        Assert.Equal(soundOn ? [SoundEffects.buttonClip] : [], effects.Played);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryTapThatPlacesACubeTicksAndEachLandingKnocksUnlessSwitchedOff(bool on)
    {
        var store = new MemoryStore();
        if (!on)
        {
            store.SetInt(SettingsPrefs.prefVibroEnabled, 0);
            store.SetInt(SettingsPrefs.prefSoundEnabled, 0);
        }
        building = BuildingFixture.Open("result7", store);
        var vibrator = new DesktopVibrator();
        var effects = new RecordingEffects();
        building.Host.Services.Set<IVibrator>(vibrator);
        building.Host.Services.Set<ISoundEffects>(effects);

        building.Tap();
        building.Tap();
        // Gives both cubes time to land, so that two landing sounds are due.
        building.Advance(0.4);
        Assert.Equal(on ? 2 : 0, vibrator.Count);
        Assert.All(vibrator.Patterns, p => Assert.Equal([0L, 5L], p));
        Assert.Equal(on ? 2 : 0, effects.Played.Count(c => c == SoundEffects.landedClip));

        // The last cubes: once every cube is taken a tap places nothing and does not tick.
        building.PlayToTheEnd();
        var ticks = vibrator.Count;
        // Seven cubes were placed over the whole level: the two taps above and five more in
        // PlayToTheEnd.
        Assert.Equal(on ? 7 : 0, ticks);
        Assert.Equal(on ? 1 : 0, effects.Played.Count(c => c == SoundEffects.finishClip));
        building.Tap();
        Assert.Equal(ticks, vibrator.Count);
    }

    [Fact]
    public void VibrationWithoutAVibratorOrWithAFailingOneGoesOnSilently()
    {
        building = BuildingFixture.Open("result7");
        // This test has set no vibrator yet; the call only has to return without throwing.
        VibrationManager.SmallVibrate();
        building.Host.Services.Set<IVibrator>(new FailingVibrator());
        var output = new StringWriter();
        var previous = Console.Out;
        // Console.Out belongs to the whole process, so it is put back in the finally block even if
        // the call throws.
        Console.SetOut(output);
        try
        {
            VibrationManager.Vibrate();
        }
        finally
        {
            Console.SetOut(previous);
        }
        // The exception's message must turn up in the output: the failure is written down and does
        // not reach the caller.
        Assert.Contains("no vibrator service", output.ToString());
    }

    [Fact]
    public void TheVolumesAreSlidByPointerAndByFocusKeptAcrossStartsAndTurnTheMusicAndEffectsDown()
    {
        game = MainSceneFixture.Start();
        var music = Music();
        var effects = new RecordingEffects();
        game.Host.Services.Set<ISoundEffects>(effects);
        OpenSettings();
        var settings = Objects.FindObjectOfType<SettingsManager>()!;
        var slider = settings.musicSlider!;
        Assert.Equal(1f, slider.Value);
        Assert.Equal("100%", settings.musicValue!.Text);

        // A press a quarter along the track puts the music at a quarter of the game's level, at once.
        var track = (RectTransform)slider.Transform;
        var r = track.Rect;
        // Turns a fraction of the track's width into a screen position, by way of world and canvas
        // coordinates. Values outside 0 to 1 give points beside the track.
        Vector2 Along(float t)
        {
            var world = track.TransformPoint(new Vector3(r.X + r.Width * t, r.Center.Y, 0));
            return Canvas.CanvasToScreen(new Vector2(world.X, world.Y));
        }
        // The value must change on the press already, before any move or release.
        game.Input.PointerDown(Along(0.25f));
        Assert.Equal(0.25f, slider.Value, 2);
        game.Input.PointerMove(Along(0.5f));
        // A drag far left of the track must stop at 0 and not go negative.
        game.Input.PointerMove(Along(-3f));
        game.Input.PointerUp(Along(-3f));
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, music.AudioSource!.Volume);
        Assert.Equal("0%", settings.musicValue.Text);

        // The focus on a slider: Right turns it up a tenth, the focus stays; Down leaves it.
        UIFocus.Current.Focus(slider);
        // From 0, two presses of a tenth give 0.2, so the music plays at 0.4 × 0.2 = 0.08.
        game.PressKey(Key.Right);
        game.PressKey(Key.Right);
        Assert.Same(slider, UIFocus.Current.Focused);
        Assert.Equal(0.2f, SettingsPrefs.GetMusicVolume(), 3);
        Assert.Equal(0.4f * 0.2f, music.AudioSource.Volume, 3);
        game.PressKey(Key.Down);
        Assert.Same(settings.effectsSlider, UIFocus.Current.Focused);
        // The effects slider still stands at its full 1, so one step down gives 0.9.
        game.PressKey(Key.Left);
        Assert.Equal(0.9f, SettingsPrefs.GetEffectsVolume(), 3);
        // Moving the effects slider plays a sound, and at the new volume, so the player hears the
        // setting.
        Assert.Contains(SoundEffects.buttonClip, effects.Played);
        Assert.Equal(SoundEffects.volume * 0.9f, effects.Volumes[^1], 3);

        // Kept: the next start plays the music at what the slider left.
        var store = game.Store;
        // The store is taken out first, then the old game ends, so the new one finds nothing but
        // the saved preferences.
        game.Dispose();
        game = MainSceneFixture.Start(store: store);
        Assert.Equal(0.4f * 0.2f, Music().AudioSource!.Volume, 3);
        OpenSettings();
        Assert.Equal(0.2f, Objects.FindObjectOfType<SettingsManager>()!.musicSlider!.Value, 3);
    }

    [Fact]
    public void TheSpeakerShowsTheSoundsStateAndTheFullScreenSwitchFollowsTheWindow()
    {
        game = MainSceneFixture.Start();
        // Set before the settings open, so that the scene finds a window mode when it starts.
        var window = new FakeWindow();
        game.Host.Services.Set<IWindowMode>(window);
        OpenSettings();
        var settings = Objects.FindObjectOfType<SettingsManager>()!;
        Assert.Same(Icons.Sound, settings.soundIcon!.Sprite);
        game.Click("SoundButton");
        Assert.Same(Icons.SoundOff, settings.soundIcon.Sprite);
        // The volume sliders are dimmed while sound is off.
        Assert.True(settings.volumes!.Alpha < 1);
        game.Click("SoundButton");
        Assert.Same(Icons.Sound, settings.soundIcon.Sprite);

        Assert.False(settings.fullscreenCheck!.ActiveSelf);
        game.Click("FullscreenButton");
        Assert.True(window.Fullscreen);
        Assert.True(settings.fullscreenCheck.ActiveSelf);
        // F11 switches the window back while the settings show: the mark follows.
        window.Fullscreen = false;
        // Nothing tells the settings about the change, so a single frame must be enough for them
        // to read the window's state again.
        game.Host.Step();
        Assert.False(settings.fullscreenCheck.ActiveSelf);
    }

    private sealed class FakeWindow : IWindowMode
    {
        public bool Fullscreen { get; set; }
    }

    internal sealed class RecordingEffects : ISoundEffects
    {
        public List<string> Played { get; } = [];

        /// <summary>
        /// Runs parallel to Played: the same index belongs to the same call.
        /// </summary>
        public List<float> Volumes { get; } = [];

        public void Play(string clip, float volume)
        {
            // A silent effect must not be played at volume 0; the caller has to leave the call
            // out.
            Assert.InRange(volume, 0.01f, 1f);
            Played.Add(clip);
            Volumes.Add(volume);
        }
    }

    /// <summary>
    /// Throws on each call, with the message that the test looks for in the console output.
    /// </summary>
    private sealed class FailingVibrator : IVibrator
    {
        public void Vibrate(long[] pattern, int repeat) => throw new InvalidOperationException("no vibrator service");
    }
}
