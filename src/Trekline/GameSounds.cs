/*
 * Builds the effect clips from single tones and adds a music loop mixed from two tunes; each call
 * of Create synthesizes the whole set again, so a caller should keep the list it gets.
 */
using Trekline.Engine;

namespace Trekline;

/// <summary>The game's sound effects and music, synthesized from tones and noise.</summary>
public static class GameSounds
{
    public static IReadOnlyList<AudioClip> Create() => new[]
    {
        ToneSynth.Tone("Coin", Waveform.Square, 988f, 1319f, 0.12f, 0.25f),
        ToneSynth.Tone("Jump", Waveform.Triangle, 300f, 620f, 0.18f, 0.4f),
        ToneSynth.Tone("Slide", Waveform.Noise, 0f, 0f, 0.25f, 0.25f, 7),
        ToneSynth.Tone("Hit", Waveform.Saw, 180f, 60f, 0.3f, 0.45f),
        ToneSynth.Tone("PowerUp", Waveform.Sine, 440f, 1760f, 0.4f, 0.35f),
        ToneSynth.Tone("Click", Waveform.Square, 660f, 660f, 0.05f, 0.2f),
        ToneSynth.Tone("GameOver", Waveform.Square, 392f, 98f, 0.9f, 0.3f),
        Music(),
    };

    /// <summary>A bright loop of about five seconds: an arpeggiated tune over a walking bass.</summary>
    private static AudioClip Music()
    {
        float[] tune =
        {
            523f, 659f, 784f, 659f, 523f, 659f, 784f, 1047f,
            494f, 587f, 784f, 587f, 494f, 587f, 784f, 988f,
            440f, 523f, 659f, 523f, 440f, 523f, 698f, 880f,
            392f, 523f, 659f, 784f, 698f, 659f, 587f, 0f,
        };
        float[] bass = { 131f, 131f, 98f, 98f, 110f, 87f, 131f, 98f };
        // The two voices must last equally long for the loop to close together: 32 tune notes of
        // 0.15 s and 8 bass notes of 0.6 s both make 4.8 s, four tune notes to each bass note.
        return ToneSynth.Mix("Music", ToneSynth.Tune("Music Tune", tune, 0.15f, 0.14f), ToneSynth.Tune("Music Bass", bass, 0.6f, 0.2f));
    }
}
