/*
 * Generates the game's sounds as float samples and packs them into WAV bytes. Notes, Music and
 * Scratch each return parts, one array per note or noise burst; Wav applies an optional decay to
 * each part, joins them end to end and writes the header and samples. The noise uses fixed seeds,
 * so a sound does not change from run to run.
 */
using System.Buffers.Binary;

namespace ModelMaker.Export;

/// <summary>The game's sounds as short generated tones: 16-bit mono PCM WAV files.</summary>
internal static class ToneMaker
{
    public const int SampleRate = 11025;

    /// <summary>Every sound by its resource name under "SoundFiles/".</summary>
    public static IReadOnlyList<(string Name, byte[] Wav)> All() =>
    [
        ("button_click", Wav(Notes((1400, 0.045f)), decay: 60f)),
        ("hint", Wav(Notes((660, 0.12f), (880, 0.16f)), decay: 6f)),
        ("answer", Wav(Notes((523, 0.11f), (659, 0.11f), (784, 0.2f)), decay: 5f)),
        ("success", Wav(Notes((523, 0.12f), (659, 0.12f), (784, 0.12f), (1047, 0.36f)), decay: 3f)),
        ("background_music", Wav(Music(), decay: 0f)),
        ("pencil_tap", Wav(Scratch(0.035f, 7), decay: 90f)),
        ("pencil_drag", Wav(Scratch(0.8f, 11), decay: 0f)),
        ("pencil_liftup", Wav(Notes((2200, 0.05f)), decay: 80f)),
    ];

    // Each note is a sine with its own short fade in and decay.
    private static float[][] Notes(params (float Hz, float Seconds)[] notes) =>
        notes.Select(n =>
        {
            // The fraction of a sample is dropped: 0.045 s gives 496 samples.
            var samples = new float[(int)(n.Seconds * SampleRate)];
            for (int i = 0; i < samples.Length; i++)
            {
                float t = (float)i / SampleRate;
                // The note rises from zero over 40 samples and falls over its last 80, so that
                // joined notes do not click.
                float fade = MathF.Min(1f, i / 40f) * MathF.Min(1f, (samples.Length - i) / 80f);
                // The tone and its quieter octave peak at no more than 0.5 * 1.25 = 0.625, which
                // leaves room below clipping.
                samples[i] = 0.5f * fade * (MathF.Sin(MathF.Tau * n.Hz * t) + 0.25f * MathF.Sin(MathF.Tau * 2 * n.Hz * t));
            }

            return samples;
        }).ToArray();

    // A gentle sixteen-note loop in C major.
    private static float[][] Music()
    {
        float[] melody = [523, 659, 784, 659, 587, 698, 880, 698, 523, 659, 784, 1047, 988, 784, 587, 523];
        // Each bass entry lasts for two melody notes, so this array must be half as long as the
        // melody.
        float[] bass = [131, 131, 175, 175, 147, 147, 196, 196];
        var notes = new float[melody.Length][];
        for (int n = 0; n < melody.Length; n++)
        {
            var samples = new float[(int)(0.4f * SampleRate)];
            for (int i = 0; i < samples.Length; i++)
            {
                float t = (float)i / SampleRate;
                // The decay is built in here, which is why the music is passed to Wav with decay
                // 0. Over the 0.4 s of a note it falls to about a fifth.
                float envelope = MathF.Exp(-4f * t) * MathF.Min(1f, i / 60f) * MathF.Min(1f, (samples.Length - i) / 60f);
                // The envelope shapes the melody only; the bass holds its level through the note.
                samples[i] = 0.3f * envelope * MathF.Sin(MathF.Tau * melody[n] * t) + 0.15f * MathF.Sin(MathF.Tau * bass[n / 2] * t);
            }

            notes[n] = samples;
        }

        return notes;
    }

    // Filtered noise from a fixed seed: the pencil on paper.
    private static float[][] Scratch(float seconds, ulong seed)
    {
        var random = new Training.TrainingRandom(seed);
        var samples = new float[(int)(seconds * SampleRate)];
        float low = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float white = random.Uniform(1f);
            // A running average follows the slow part of the noise; taking it away from the white
            // noise below leaves the hiss.
            low += 0.35f * (white - low);
            float fade = MathF.Min(1f, i / 100f) * MathF.Min(1f, (samples.Length - i) / 100f);
            samples[i] = 0.35f * fade * (white - low);
        }

        return [samples];
    }

    private static byte[] Wav(float[][] parts, float decay)
    {
        // The index restarts in each part, so each note decays from its own beginning. With decay
        // 6, a 0.12 s note ends at about half its level.
        var samples = parts.SelectMany(p => p.Select((v, i) => decay > 0 ? v * MathF.Exp(-decay * i / SampleRate) : v)).ToArray();
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        // Bytes per second, at 2 bytes a sample; the next two fields are bytes per frame and bits
        // per sample. They must change together with the sample format.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        // Samples are clamped before the cast, so one that is too loud flattens at the limit and
        // does not wrap to the opposite sign.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f));
        return wav;
    }
}
