namespace Burgmark.Game.Tools.Audio;

/// <summary>One generated clip: its resource path (under content/, without extension), rate and samples.</summary>
public sealed record GeneratedClip(string ResourcePath, int SampleRate, float[] Samples)
{
    public float Seconds => Samples.Length / (float)SampleRate;
}

/// <summary>
/// The game's sound effects and its two tracks, made by code: wooden thuds and pops for building, coins and bells for
/// money, a short fanfare, a plucked tune over a drone for the music and wind with birds for the ambience. The effect
/// names are those the sound rig loads.
/// </summary>
public static class SoundBank
{
    public const int EffectRate = 16000;
    public const int MusicRate = 11025;

    // D dorian, the tune's scale, from D4.
    private static readonly float[] Scale = [293.66f, 329.63f, 349.23f, 392.00f, 440.00f, 493.88f, 523.25f, 587.33f, 659.25f, 698.46f];

    public static IReadOnlyList<GeneratedClip> All() =>
    [
        Effect("Build", 0.3f, 1, s => s
            .Tone(0f, 0.3f, 140f, 60f, 0.9f, decay: 14f, harmonics: [1f, 0.4f, 0.2f])
            .Noise(0f, 0.08f, 0.5f, 2500f, 400f, decay: 40f)),
        Effect("Move", 0.09f, 2, s => s
            .Tone(0f, 0.09f, 520f, 880f, 0.8f, decay: 30f, harmonics: [1f, 0.3f])),
        Effect("Forbidden", 0.36f, 3, s => s
            .Tone(0f, 0.16f, 233f, 220f, 0.45f, decay: 4f, harmonics: [1f, 0f, 0.5f, 0f, 0.3f, 0f, 0.2f])
            .Tone(0.18f, 0.18f, 185f, 175f, 0.45f, decay: 4f, harmonics: [1f, 0f, 0.5f, 0f, 0.3f, 0f, 0.2f])),
        Effect("WindowBuilding", 0.22f, 4, s => s
            .Tone(0f, 0.1f, 330f, 300f, 0.6f, decay: 35f, harmonics: [1f, 0.5f, 0.2f])
            .Noise(0f, 0.05f, 0.4f, 1800f, 600f, decay: 60f)
            .Tone(0.09f, 0.12f, 360f, 320f, 0.5f, decay: 35f, harmonics: [1f, 0.5f, 0.2f])
            .Noise(0.09f, 0.05f, 0.35f, 1800f, 600f, decay: 60f)),
        Effect("WindowMarket", 0.45f, 5, Coins(6, 0.32f)),
        Effect("TutorialGoal", 0.9f, 6, s => s
            .Tone(0f, 0.9f, 1046.5f, 1046.5f, 0.4f, decay: 5f, harmonics: [1f, 0.3f, 0.15f], inharmonic: 0.01f)
            .Tone(0.12f, 0.78f, 1318.5f, 1318.5f, 0.4f, decay: 5f, harmonics: [1f, 0.3f, 0.15f], inharmonic: 0.01f)
            .Tone(0.24f, 0.66f, 1568f, 1568f, 0.45f, decay: 4.5f, harmonics: [1f, 0.3f, 0.15f], inharmonic: 0.01f)),
        Effect("Click", 0.04f, 7, s => s
            .Tone(0f, 0.04f, 1400f, 900f, 0.6f, decay: 90f)
            .Noise(0f, 0.02f, 0.3f, 5000f, 2000f, decay: 150f)),
        Effect("ItemBought", 0.5f, 8, s =>
        {
            Coins(5, 0.3f)(s);
            s.Tone(0.28f, 0.2f, 120f, 90f, 0.6f, decay: 20f, harmonics: [1f, 0.5f]);
        }),
        Effect("Collect", 0.32f, 9, s => s
            .Tone(0f, 0.32f, 1568f, 1568f, 0.5f, decay: 9f, harmonics: [1f, 0.25f], inharmonic: 0.02f)
            .Tone(0.06f, 0.26f, 2349f, 2349f, 0.35f, decay: 10f, harmonics: [1f, 0.2f], inharmonic: 0.02f)),
        Effect("WindowOpen", 0.26f, 10, s => s
            .Noise(0f, 0.26f, 0.8f, 300f, 3500f, attack: 0.12f)),
        Effect("RateUs", 1.25f, 11, s =>
        {
            float[] brass = [1f, 0.7f, 0.5f, 0.35f, 0.2f, 0.1f];
            s.Tone(0f, 0.2f, 392f, 392f, 0.3f, decay: 2f, harmonics: brass, attack: 0.02f)
                .Tone(0.2f, 0.2f, 523.25f, 523.25f, 0.3f, decay: 2f, harmonics: brass, attack: 0.02f)
                .Tone(0.4f, 0.2f, 659.25f, 659.25f, 0.3f, decay: 2f, harmonics: brass, attack: 0.02f)
                .Tone(0.6f, 0.65f, 784f, 784f, 0.35f, decay: 2.5f, harmonics: brass, attack: 0.02f);
        }),
        Effect("WorldMap", 0.7f, 12, s => s
            .Noise(0f, 0.25f, 0.35f, 4000f, 1500f, decay: 12f)
            .Tone(0.08f, 0.6f, 196f, 196f, 0.4f, decay: 3f, harmonics: [1f, 0.6f, 0.4f, 0.2f], attack: 0.06f)),
        Effect("TransferSent", 0.55f, 13, s => s
            .Noise(0f, 0.45f, 0.5f, 180f, 120f, tremolo: 18f, attack: 0.05f)
            .Tone(0.05f, 0.45f, 1760f, 1760f, 0.25f, decay: 8f, harmonics: [1f, 0.3f], inharmonic: 0.03f)),
        Effect("TransferDelivered", 1.1f, 14, s => s
            .Pluck(0f, 587.33f, 0.4f, 0.5f)
            .Pluck(0.14f, 739.99f, 0.4f, 0.5f)
            .Pluck(0.28f, 880f, 0.4f, 0.5f)
            .Pluck(0.42f, 1174.66f, 0.65f, 0.55f)
            .Tone(0.42f, 0.65f, 1174.66f, 1174.66f, 0.2f, decay: 4f, inharmonic: 0.01f)),
        Effect("TransferTimeReduced", 0.36f, 15, s => s
            .Noise(0f, 0.3f, 0.5f, 600f, 5000f, attack: 0.1f)
            .Tone(0.26f, 0.1f, 1975f, 1975f, 0.35f, decay: 30f)),
        Effect("TransferClaimed", 0.55f, 16, Coins(8, 0.42f)),
        Music(),
        Ambience(),
    ];

    private static GeneratedClip Effect(string name, float seconds, int seed, Action<Synth> make)
    {
        var synth = new Synth(seconds, EffectRate, seed);
        make(synth);
        synth.Normalize(0.85f).FadeEdges();
        return new GeneratedClip("Sounds/" + name, EffectRate, synth.Samples);
    }

    /// <summary>A handful of small metal rings, one after another: coins poured on a table.</summary>
    private static Action<Synth> Coins(int count, float spread) => s =>
    {
        for (var i = 0; i < count; i++)
        {
            var at = spread * i / count * (0.7f + (0.3f * s.NextRandom()));
            var f = 2200f + (1400f * s.NextRandom());
            s.Tone(at, 0.15f, f, f, 0.35f, decay: 22f, harmonics: [1f, 0.4f], inharmonic: 0.04f);
        }
    };

    /// <summary>
    /// A lute tune in D dorian over a drone of D and A with a soft frame drum: four bars of a round, cheerful line at
    /// 104 beats per minute, about fourteen seconds. The silence after it is the controller's.
    /// </summary>
    private static GeneratedClip Music()
    {
        const float beat = 60f / 104f;
        int[] melody =
        [
            0, 2, 4, 3, 4, 6, 4, 2,
            3, 4, 5, 4, 3, 2, 1, 0,
            4, 6, 7, 6, 4, 3, 4, 2,
            3, 2, 1, 2, 0, -1, 0, 0,
        ];
        var bars = melody.Length / 8;
        var seconds = (bars * 4 * beat) + 2f;
        var s = new Synth(seconds, MusicRate, 101);
        for (var i = 0; i < melody.Length; i++)
        {
            var at = i * beat / 2f;
            var degree = melody[i];
            var f = degree >= 0 ? Scale[degree] : Scale[6] / 2f;
            var last = i == melody.Length - 1;
            s.Pluck(at, f, last ? 2f : beat * 1.2f, 0.5f, last ? 0.998f : 0.995f);
            if (i % 2 == 0)
            {
                // A lower voice a sixth under on the strong half beats.
                var low = degree - 2 >= 0 ? Scale[degree - 2] / 2f : Scale[0] / 2f;
                s.Pluck(at, low, beat, 0.25f, 0.994f);
            }
        }

        for (var bar = 0; bar < bars; bar++)
        {
            var at = bar * 4 * beat;
            s.Tone(at, 4 * beat, 146.83f, 146.83f, 0.12f, decay: 0.4f, harmonics: [1f, 0.5f, 0.3f], attack: 0.3f);
            s.Tone(at, 4 * beat, 220f, 220f, 0.07f, decay: 0.4f, harmonics: [1f, 0.4f], attack: 0.3f);
            for (var b = 0; b < 4; b++)
            {
                var t = at + (b * beat);
                s.Tone(t, 0.25f, b == 0 ? 110f : 90f, 55f, b == 0 ? 0.35f : 0.2f, decay: 16f);
                s.Noise(t, 0.06f, b == 0 ? 0.12f : 0.06f, 1200f, 400f, decay: 50f);
            }
        }

        s.Tone(bars * 4 * beat, 2f, 146.83f, 146.83f, 0.12f, decay: 1.5f, harmonics: [1f, 0.5f, 0.3f], attack: 0.02f);
        s.Normalize(0.8f).FadeEdges(0.02f);
        return new GeneratedClip("Music/Theme", MusicRate, s.Samples);
    }

    /// <summary>A countryside loop: wind in the grass rising and falling, and a few birds. It loops without a seam.</summary>
    private static GeneratedClip Ambience()
    {
        var s = new Synth(6.5f, MusicRate, 202);
        s.Noise(0f, 6.5f, 0.5f, 350f, 500f, attack: 0.5f, tremolo: 0.23f);
        s.Noise(0f, 6.5f, 0.2f, 1400f, 1100f, attack: 0.5f, tremolo: 0.37f);
        float[] birds = [0.6f, 0.75f, 2.4f, 2.52f, 2.64f, 4.3f, 5.2f];
        foreach (var at in birds)
        {
            s.Chirp(at, 0.09f, 2600f + (900f * s.NextRandom()), 0.25f);
        }

        s.Normalize(0.6f);
        return new GeneratedClip("Music/Ambience", MusicRate, s.Looped(0.5f));
    }
}
