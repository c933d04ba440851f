/*
 * Builds clips by computing samples one at a time at a single fixed rate. Tone and Tune each run a
 * phase counter, shape its fraction into a wave and scale that by an envelope; Mix then layers
 * finished clips into one. The methods share no state, and each returns a new clip with its own
 * sample array.
 */
namespace Trekline.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>Makes sounds from tones and noise, so the game ships no recorded audio.</summary>
public static class ToneSynth
{
    public const int SampleRate = 22050;

    /// <summary>A tone gliding from one frequency to another, with a quick attack and a decay.</summary>
    public static AudioClip Tone(string name, Waveform wave, float startHz, float endHz, float seconds, float volume = 0.5f, int seed = 1)
    {
        // At least one sample is made, so a zero or negative duration still gives a clip that
        // isn't empty.
        int count = Math.Max(1, (int)(seconds * SampleRate));
        var samples = new float[count];
        double phase = 0;
        var noise = new SeededRandom(seed);
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / count;
            double hz = startHz + (endHz - startHz) * t;
            // Phase counts cycles and is summed step by step, so a gliding pitch bends without a
            // jump in the wave; 440 Hz adds about 0.02 a sample.
            phase += hz / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Saw => 2f * p - 1f,
                _ => noise.Value() * 2f - 1f,
            };
            // The attack climbs from 0 over about 110 samples (5 ms) and the decay falls to nearly
            // 0 at the end, so the sound neither starts nor stops with a click.
            float attack = MathF.Min(1f, i / (SampleRate * 0.005f));
            float decay = 1f - t;
            samples[i] = v * volume * attack * decay;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>A looping tune from note frequencies (0 for a rest), each note <paramref name="noteSeconds"/> long.</summary>
    public static AudioClip Tune(string name, float[] notesHz, float noteSeconds, float volume = 0.2f)
    {
        int perNote = (int)(noteSeconds * SampleRate);
        var samples = new float[perNote * notesHz.Length];
        for (int n = 0; n < notesHz.Length; n++)
        {
            double phase = 0;
            for (int i = 0; i < perNote; i++)
            {
                // Rises over 10 ms, then sinks to about 0.3 of full level by the note's end.
                float env = MathF.Min(1f, i / (SampleRate * 0.01f)) * (1f - (float)i / perNote * 0.7f);
                phase += notesHz[n] / SampleRate;
                float p = (float)(phase - Math.Floor(phase));
                // A rest needs its own case: its phase stays at 0, where the triangle formula
                // gives 1 rather than silence.
                float v = notesHz[n] <= 0f ? 0f : 4f * MathF.Abs(p - 0.5f) - 1f;
                samples[n * perNote + i] = v * volume * env;
            }
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>Plays clips together: the samples are added, and the result is as long as the longest.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        int length = 0;
        foreach (AudioClip clip in clips) length = Math.Max(length, clip.Samples.Length);
        var samples = new float[length];
        foreach (AudioClip clip in clips)
        {
            // Samples are added index by index without resampling, so a clip at another rate would
            // change speed and pitch.
            if (clip.SampleRate != SampleRate) throw new ArgumentException($"clip '{clip.Name}' is not at {SampleRate} Hz", nameof(clips));
            for (int i = 0; i < clip.Samples.Length; i++) samples[i] += clip.Samples[i];
        }
        // Sums can leave the range: 0.8 + 0.7 gives 1.5, which is cut to 1.
        for (int i = 0; i < length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, SampleRate);
    }
}
