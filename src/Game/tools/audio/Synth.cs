namespace Burgmark.Game.Tools.Audio;

/// <summary>
/// A small additive synthesizer for the generated clips: a buffer of samples into which voices are mixed at a time.
/// Every voice is a pure function of its arguments and the buffer's seed, so the clips come out the same on every run.
/// </summary>
public sealed class Synth
{
    private readonly Random _random;

    public Synth(float seconds, int sampleRate, int seed)
    {
        if (!(seconds > 0f) || sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Synth: the length and the rate must be positive");
        }

        SampleRate = sampleRate;
        Samples = new float[(int)MathF.Ceiling(seconds * sampleRate)];
        _random = new Random(seed);
    }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>
    /// A tone gliding from <paramref name="from"/> to <paramref name="to"/> Hz with a fast attack and an exponential decay.
    /// <paramref name="harmonics"/> gives the relative strength of partials 1, 2, 3...; <paramref name="inharmonic"/> stretches
    /// them like a bell's.
    /// </summary>
    public Synth Tone(float at, float duration, float from, float to, float gain, float decay = 6f, float[]? harmonics = null, float inharmonic = 0f, float attack = 0.004f)
    {
        harmonics ??= [1f];
        var start = (int)(at * SampleRate);
        var n = (int)(duration * SampleRate);
        var phase = new double[harmonics.Length];
        for (var i = 0; i < n && start + i < Samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var k = duration > 0 ? t / duration : 1f;
            var f = from * MathF.Pow(to / from, k);
            var env = Envelope(t, duration, attack, decay);
            var s = 0f;
            for (var h = 0; h < harmonics.Length; h++)
            {
                var partial = (h + 1) * (1f + (inharmonic * h * h));
                phase[h] += 2 * Math.PI * f * partial / SampleRate;
                s += harmonics[h] * (float)Math.Sin(phase[h]);
            }

            Samples[start + i] += gain * env * s;
        }

        return this;
    }

    /// <summary>A plucked string (the lute of the music): a delay line of noise, averaged as it goes round.</summary>
    public Synth Pluck(float at, float frequency, float duration, float gain, float damping = 0.996f)
    {
        var period = Math.Max(2, (int)(SampleRate / frequency));
        var line = new float[period];
        for (var i = 0; i < period; i++)
        {
            line[i] = (float)((_random.NextDouble() * 2) - 1);
        }

        var start = (int)(at * SampleRate);
        var n = (int)(duration * SampleRate);
        var previous = 0f;
        for (var i = 0; i < n && start + i < Samples.Length; i++)
        {
            var j = i % period;
            var current = line[j];
            line[j] = damping * 0.5f * (current + previous);
            previous = current;
            var fadeOut = i > n - 200 ? (n - i) / 200f : 1f;
            Samples[start + i] += gain * current * fadeOut;
        }

        return this;
    }

    /// <summary>
    /// Noise through a one-pole low-pass whose cut-off glides from <paramref name="fromHz"/> to <paramref name="toHz"/>:
    /// knocks, whooshes, wind, the rumble of a cart.
    /// </summary>
    public Synth Noise(float at, float duration, float gain, float fromHz, float toHz, float decay = 0f, float attack = 0.005f, float tremolo = 0f)
    {
        var start = (int)(at * SampleRate);
        var n = (int)(duration * SampleRate);
        var low = 0f;
        var low2 = 0f;
        for (var i = 0; i < n && start + i < Samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var k = duration > 0 ? t / duration : 1f;
            var cut = fromHz + ((toHz - fromHz) * k);
            var a = 1f - MathF.Exp(-2f * MathF.PI * cut / SampleRate);
            var white = (float)((_random.NextDouble() * 2) - 1);
            low += a * (white - low);
            low2 += a * (low - low2);
            var env = decay > 0 ? Envelope(t, duration, attack, decay) : Swell(t, duration, attack);
            var trem = tremolo > 0 ? 0.6f + (0.4f * MathF.Sin(2 * MathF.PI * tremolo * t)) : 1f;
            Samples[start + i] += gain * env * trem * low2 * 2.5f;
        }

        return this;
    }

    /// <summary>A bird's chirp: a quick sweep up and down with a warble.</summary>
    public Synth Chirp(float at, float duration, float baseHz, float gain)
    {
        var start = (int)(at * SampleRate);
        var n = (int)(duration * SampleRate);
        double phase = 0;
        for (var i = 0; i < n && start + i < Samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var k = t / duration;
            var f = baseHz * (1f + (0.5f * MathF.Sin(MathF.PI * k))) * (1f + (0.05f * MathF.Sin(2 * MathF.PI * 38f * t)));
            phase += 2 * Math.PI * f / SampleRate;
            var env = MathF.Sin(MathF.PI * k);
            Samples[start + i] += gain * env * env * (float)Math.Sin(phase);
        }

        return this;
    }

    /// <summary>Next random number in 0..1 of this buffer's sequence (for scattering voices).</summary>
    public float NextRandom() => (float)_random.NextDouble();

    /// <summary>Scales the whole buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in Samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max > 0f)
        {
            var g = peak / max;
            for (var i = 0; i < Samples.Length; i++)
            {
                Samples[i] *= g;
            }
        }

        return this;
    }

    /// <summary>Short fades at both ends, so a clip never starts or stops with a click.</summary>
    public Synth FadeEdges(float seconds = 0.005f)
    {
        var n = Math.Min(Samples.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            Samples[i] *= g;
            Samples[^(i + 1)] *= g;
        }

        return this;
    }

    /// <summary>Blends the last part into the first, so the clip loops without a seam; the result is that much shorter.</summary>
    public float[] Looped(float crossfadeSeconds)
    {
        var x = Math.Min(Samples.Length / 2, (int)(crossfadeSeconds * SampleRate));
        var result = new float[Samples.Length - x];
        Array.Copy(Samples, result, result.Length);
        for (var i = 0; i < x; i++)
        {
            var g = i / (float)x;
            result[i] = (Samples[i] * g) + (Samples[result.Length + i] * (1f - g));
        }

        return result;
    }

    private static float Envelope(float t, float duration, float attack, float decay)
    {
        var a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        var release = Math.Min(1f, Math.Max(0f, (duration - t) / 0.01f));
        return a * MathF.Exp(-decay * t) * release;
    }

    private static float Swell(float t, float duration, float attack)
    {
        var a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        var release = Math.Min(1f, Math.Max(0f, (duration - t) / Math.Max(attack, 0.01f)));
        return a * release;
    }
}
