/*
 * Renders each sound through AudioContent, encodes it with Wav and compares the bytes with the
 * committed file at the same path. A second test checks the raw samples for length and peak, where
 * the lower bounds make silent output fail. It then encodes three known samples to check the WAV
 * layout.
 */
using CubeCity.ContentGen.Audio;

namespace CubeCity.ContentGen.Tests;

/// <summary>The music and the effects: what is committed is what the synthesiser writes, and the files are sound WAVs.</summary>
public class AudioTests
{
    [Fact]
    public void Every_committed_audio_file_is_what_the_synthesiser_writes()
    {
        foreach (var (path, make) in AudioContent.Files())
        {
            var bytes = Wav.Encode(make());
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(CommittedContentTests.ContentDir(), path))), path + " differs from the synthesiser's output");
        }
    }

    [Fact]
    public void The_theme_is_sixteen_bars_that_stay_below_full_scale_and_the_effects_are_short()
    {
        var theme = AudioContent.Theme();
        Assert.Equal(16 * 4 * 60 / AudioContent.Bpm, theme.Length / (double)Wav.SampleRate, 3);
        Assert.InRange(theme.Max(MathF.Abs), 0.5f, 0.86f);
        foreach (var effect in new[] { AudioContent.Button(), AudioContent.Landed(), AudioContent.Coin(), AudioContent.Denied(), AudioContent.Purchase() })
        {
            Assert.InRange(effect.Length / (double)Wav.SampleRate, 0.05, 0.5);
            Assert.InRange(effect.Max(MathF.Abs), 0.3f, 0.8f);
        }

        var wav = Wav.Encode([0f, 1f, -1f]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header, then two bytes per sample: the samples start at bytes 44, 46 and 48,
        // and -1 maps to -32767, not -32768.
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }
}
