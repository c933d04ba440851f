namespace Trekline.Engine;

/// <summary>Plays a clip, once or looping, and one-shot sounds.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnEnable;

    private int voice;
    private bool paused;

    /// <summary>Sounding now: started, not finished, not paused.</summary>
    public bool IsPlaying => voice != 0 && !paused && World.Audio.Backend.IsPlaying(voice);

    /// <summary>Held by <see cref="Pause"/>; <see cref="UnPause"/> goes on from there.</summary>
    public bool IsPaused => paused && voice != 0 && World.Audio.Backend.IsPlaying(voice);

    protected override void OnEnabled()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    public void Play()
    {
        Stop();
        if (clip == null) return;
        AudioSystem audio = World.Audio;
        voice = audio.Backend.Play(clip, mute ? 0f : volume * audio.MasterVolume, pitch, loop);
    }

    public void Stop()
    {
        paused = false;
        if (voice == 0 || Entity.World == null) return;
        World.Audio.Backend.Stop(voice);
        voice = 0;
    }

    /// <summary>Holds the playing clip where it is.</summary>
    public void Pause()
    {
        if (voice == 0 || paused) return;
        paused = true;
        World.Audio.Backend.SetPaused(voice, true);
    }

    /// <summary>Lets a paused clip go on from where it was held.</summary>
    public void UnPause()
    {
        if (voice == 0 || !paused) return;
        paused = false;
        World.Audio.Backend.SetPaused(voice, false);
    }

    /// <summary>Applies a changed <see cref="volume"/> or <see cref="mute"/> to the playing clip.</summary>
    public void RefreshVolume()
    {
        if (voice != 0) World.Audio.Backend.SetVolume(voice, mute ? 0f : volume * World.Audio.MasterVolume);
    }
}
