/*
 * Checks that the shipped sound files, the generator behind them and the WAV encoding agree.
 * SoundRig names the paths the game loads, SoundBank makes the clips, and WavFile turns samples
 * into bytes and back. The shipped files are compared byte by byte with freshly encoded clips, so
 * a change to the generator or the encoder requires the files to be made again.
 */
using Burgmark.Game.Kernel.Sound;
using Burgmark.Game.Tools.Audio;

namespace Burgmark.Game.Tests.Tools.Audio;

public sealed class SoundFilesTests
{
    private static string Content => HeadlessHost.FindContentRoot() ?? throw new InvalidOperationException("no content folder");

    [Fact]
    public void Every_clip_the_rig_loads_is_shipped_as_generated_and_all_stay_small()
    {
        var generated = SoundBank.All().ToDictionary(c => c.ResourcePath);
        long total = 0;
        // A path named both as effect and as track would otherwise be counted twice in the total.
        foreach (var path in SoundRig.EffectPaths.Concat(SoundRig.TrackPaths).Distinct())
        {
            var file = Path.Combine(Content, path) + ".wav";
            Assert.True(File.Exists(file), $"{file} is missing: run the sounds tool");
            var bytes = File.ReadAllBytes(file);
            total += bytes.Length;

            // The shipped file is exactly what the generator makes: nobody edited it by hand or forgot to regenerate.
            Assert.True(generated.TryGetValue(path, out var clip), $"{path} is not made by the sound bank");
            Assert.Equal(WavFile.Encode(clip!.Samples, clip.SampleRate), bytes);
        }

        Assert.True(total < 400 * 1024, $"the clips take {total / 1024} KB");
    }

    [Theory]
    [InlineData(8, 1f / 64f)]
    [InlineData(16, 1f / 8000f)]
    public void Wav_round_trip_keeps_rate_length_and_shape(int bits, float tolerance)
    {
        var samples = Enumerable.Range(0, 1001).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray();
        // Two spoiled samples: one beyond full scale has to come back as 1, and NaN as silence.
        samples[3] = 5f;
        samples[4] = float.NaN;
        var (back, rate) = WavFile.Decode(WavFile.Encode(samples, 16000, bits));
        Assert.Equal(16000, rate);
        Assert.Equal(samples.Length, back.Length);
        Assert.Equal(1f, back[3], 2);
        Assert.Equal(0f, back[4], 1);
        // The loop starts past samples 3 and 4, which do not come back as they went in. The
        // tolerance is about two steps at 8 bits (1/128 each) and four at 16 bits (1/32768 each).
        for (var i = 10; i < samples.Length; i++)
        {
            Assert.InRange(back[i], samples[i] - tolerance, samples[i] + tolerance);
        }
    }

    [Fact]
    public void Every_generated_clip_sounds_and_never_clips()
    {
        foreach (var clip in SoundBank.All())
        {
            var peak = clip.Samples.Max(MathF.Abs);
            // The lower bound keeps a clip audible, the upper one leaves room below full scale.
            Assert.InRange(peak, 0.3f, 0.95f);
            Assert.True(clip.Seconds is > 0.02f and < 20f, $"{clip.ResourcePath} lasts {clip.Seconds} s");
            // The looping track is picked by its position, so reordering TrackPaths would apply
            // the loop check to another clip.
            if (clip.ResourcePath == SoundRig.TrackPaths[1])
            {
                // The ambience loops: its end must run on into its start.
                // The ambience loops: its end must run on into its start, no farther than one sample runs into the next.
                var steps = clip.Samples.Zip(clip.Samples.Skip(1), (a, b) => MathF.Abs(b - a)).ToArray();
                Assert.True(MathF.Abs(clip.Samples[^1] - clip.Samples[0]) <= steps.Max(), "the ambience loop has a seam");
            }
            else
            {
                Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f, $"{clip.ResourcePath} starts or ends with a click");
            }
        }
    }
}
