/*
 * Tracks playback as a countdown: Play stores a voice's seconds left, Update subtracts the elapsed
 * time, and a voice counts as playing for as long as its key is in remaining. A paused voice keeps
 * its entry but is left out of the countdown, so IsPlaying stays true for it. Time moves only
 * through Update.
 */
namespace Trekline.Engine;

/// <summary>
/// Sound without a device: voices play silently for the length of their clip, so the game sees the
/// same playing state as with sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, float> remaining = new();
    private readonly List<int> finished = new();
    private readonly HashSet<int> paused = new();
    private int nextVoice = 1;

    public bool IsAudible => false;
    public int VoiceCount => remaining.Count;
    public int PlayCount { get; private set; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // Handles start at 1, which leaves 0 for AudioSource to mean that it has no voice.
        int voice = nextVoice++;
        // The floor keeps the division positive and finite: a 2 second clip lasts 1 second at
        // pitch 2 and 200 seconds at pitch 0.
        float p = pitch <= 0.01f ? 0.01f : pitch;
        remaining[voice] = loop ? float.PositiveInfinity : clip.Length / p;
        PlayCount++;
        return voice;
    }

    public void Stop(int voice)
    {
        remaining.Remove(voice);
        paused.Remove(voice);
    }

    public bool IsPlaying(int voice) => remaining.ContainsKey(voice);
    public void SetVolume(int voice, float volume) { }

    public void SetPaused(int voice, bool pause)
    {
        if (!remaining.ContainsKey(voice)) return;
        if (pause) paused.Add(voice);
        else paused.Remove(voice);
    }

    public void Update(float seconds)
    {
        finished.Clear();
        foreach (KeyValuePair<int, float> pair in remaining)
        {
            if (pair.Value - seconds <= 0f && !paused.Contains(pair.Key)) finished.Add(pair.Key);
        }
        for (int i = 0; i < finished.Count; i++) remaining.Remove(finished[i]);
        if (remaining.Count == 0) return;
        // Count down the rest; infinite (looping) voices stay.
        finished.Clear();
        // The list of ended voices is reused here for those still counting down, so values are
        // written after the enumeration.
        foreach (int key in remaining.Keys)
        {
            if (!paused.Contains(key)) finished.Add(key);
        }
        for (int i = 0; i < finished.Count; i++) remaining[finished[i]] -= seconds;
    }

    public void Shutdown()
    {
        remaining.Clear();
        paused.Clear();
    }
}
