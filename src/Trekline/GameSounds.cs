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
        ToneSynth.Tune("Music", new[] { 262f, 330f, 392f, 523f, 392f, 330f, 294f, 0f, 294f, 349f, 440f, 587f, 440f, 349f, 330f, 0f }, 0.2f),
    };
}
