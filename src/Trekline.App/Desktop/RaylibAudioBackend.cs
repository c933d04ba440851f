/*
 * Plays clips as numbered voices, from opening the audio device to closing it. A call to Play
 * looks up or builds the clip's sound, takes an alias for it and lists the voice under a fresh id,
 * which the other calls use to find it. Voices end only through Stop, Update or Shutdown, so
 * Update has to run regularly: it restarts loops and retires finished sounds. A retired voice
 * hands its alias back to its clip and its own object to a shared pool.
 */
using System.Buffers.Binary;
using Raylib_cs;
using Trekline.Engine;

namespace Trekline.App.Desktop;

/// <summary>
/// Sound through raylib's audio device. Each clip becomes a 16-bit sound once; every voice plays an
/// alias of it (aliases share the samples), kept for reuse when the voice ends. Looped voices are
/// started again when they end. Without a device, <see cref="Open"/> hands back a silent back-end.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    public const int MaxVoices = 32;

    private sealed class ClipSound
    {
        public Sound Sound;
        public bool Valid;
        /// <summary>
        /// Stopped aliases of this clip's sound, kept per clip because an alias plays only the
        /// samples it was made from.
        /// </summary>
        public readonly Stack<Sound> SpareAliases = new();
    }

    private sealed class Voice
    {
        public int Id;
        public ClipSound Clip = null!;
        public Sound Alias;
        public bool Loop;
        public bool Paused;
    }

    /// <summary>
    /// Keyed by object identity, so two clip objects with equal contents get a sound each.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = new(MaxVoices);
    private readonly Stack<Voice> spareVoices = new();
    private int nextVoice = 1;
    private bool closed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>
    /// Opens the audio device. When it is not there, <paramref name="audible"/> is false and the
    /// silent back-end is returned, so the game runs the same without sound.
    /// </summary>
    public static IAudioBackend Open(out bool audible)
    {
        Raylib.InitAudioDevice();
        audible = Raylib.IsAudioDeviceReady();
        if (audible) return new RaylibAudioBackend();
        return new SilentAudioBackend();
    }

    public bool IsAudible => !closed;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // The id is used up even when the call is refused. A refused id is never listed, so
        // IsPlaying answers false for it and Stop, SetVolume and SetPaused do nothing.
        int id = nextVoice++;
        if (closed || voices.Count >= MaxVoices) return id; // refused: never playing
        ClipSound sound = SoundOf(clip);
        if (!sound.Valid) return id;
        Voice voice = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
        voice.Id = id;
        voice.Clip = sound;
        voice.Loop = loop;
        voice.Paused = false;
        voice.Alias = sound.SpareAliases.Count > 0 ? sound.SpareAliases.Pop() : Raylib.LoadSoundAlias(sound.Sound);
        // Volume and pitch are set on each play because a reused alias still has those of its last
        // voice.
        Raylib.SetSoundVolume(voice.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice.Alias, MathF.Max(pitch, 0.01f));
        Raylib.PlaySound(voice.Alias);
        voices.Add(voice);
        return id;
    }

    public void Stop(int voice)
    {
        int index = IndexOf(voice);
        if (index >= 0) Release(index);
    }

    /// <summary>
    /// True for a paused voice too, and for one whose sound has run out until the next Update
    /// removes it.
    /// </summary>
    public bool IsPlaying(int voice) => IndexOf(voice) >= 0;

    public void SetVolume(int voice, float volume)
    {
        int index = IndexOf(voice);
        if (index >= 0) Raylib.SetSoundVolume(voices[index].Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPaused(int voice, bool paused)
    {
        int index = IndexOf(voice);
        if (index < 0 || voices[index].Paused == paused) return;
        Voice v = voices[index];
        v.Paused = paused;
        if (paused) Raylib.PauseSound(v.Alias);
        else Raylib.ResumeSound(v.Alias);
    }

    public void Update(float seconds)
    {
        // Runs backwards because Release removes the entry at i, which shifts only the later ones,
        // already visited.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Voice v = voices[i];
            // A paused voice is skipped first, since it isn't sounding either and would otherwise
            // be restarted or released.
            if (v.Paused || Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else Release(i);
        }
    }

    public void Shutdown()
    {
        if (closed) return;
        closed = true;
        // Releasing the live voices first puts their aliases on the spare stacks, so the loop
        // below unloads them all before the sound whose samples they share.
        for (int i = voices.Count - 1; i >= 0; i--) Release(i);
        foreach (ClipSound sound in sounds.Values)
        {
            while (sound.SpareAliases.Count > 0) Raylib.UnloadSoundAlias(sound.SpareAliases.Pop());
            if (sound.Valid) Raylib.UnloadSound(sound.Sound);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private void Release(int index)
    {
        Voice v = voices[index];
        Raylib.StopSound(v.Alias);
        v.Clip.SpareAliases.Push(v.Alias);
        voices.RemoveAt(index);
        spareVoices.Push(v);
    }

    private int IndexOf(int voice)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            if (voices[i].Id == voice) return i;
        }
        return -1;
    }

    private ClipSound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out ClipSound? found)) return found;
        var sound = new ClipSound();
        if (clip.Samples.Length > 0 && clip.SampleRate > 0)
        {
            Wave wave = Raylib.LoadWaveFromMemory(".wav", ToWav(clip));
            if (wave.SampleCount > 0)
            {
                sound.Sound = Raylib.LoadSoundFromWave(wave);
                sound.Valid = sound.Sound.FrameCount > 0;
            }
            Raylib.UnloadWave(wave);
        }
        // A clip that gave no valid sound is stored as well, so later plays return early without
        // converting it again.
        sounds.Add(clip, sound);
        return sound;
    }

    /// <summary>The clip as a WAV file: mono, 16-bit PCM at the clip's rate.</summary>
    internal static byte[] ToWav(AudioClip clip)
    {
        float[] samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> s = bytes;
        "RIFF"u8.CopyTo(s);
        // Counts the bytes after this field: 3 samples make 6 data bytes, a 50-byte file and 42
        // here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps both ends within a short: 1 gives 32767 and -1 gives -32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * short.MaxValue));
        }
        return bytes;
    }
}
