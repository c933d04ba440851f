namespace Trekline.Engine;

/// <summary>The sound device. Voices are handles to sounds that play.</summary>
public interface IAudioBackend
{
    /// <summary>Whether sound really reaches a device.</summary>
    bool IsAudible { get; }

    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);

    /// <summary>Holds a voice where it is (true) or lets it go on from there (false).</summary>
    void SetPaused(int voice, bool paused);

    /// <summary>Advances playback by <paramref name="seconds"/> of real time.</summary>
    void Update(float seconds);

    void Shutdown();
}
