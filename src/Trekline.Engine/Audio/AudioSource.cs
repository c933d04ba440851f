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

    public bool IsPlaying => voice != 0 && World.Audio.Backend.IsPlaying(voice);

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
        if (voice == 0 || Entity.World == null) return;
        World.Audio.Backend.Stop(voice);
        voice = 0;
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (mute) return;
        AudioSystem audio = World.Audio;
        audio.Backend.Play(oneShot, volume * volumeScale * audio.MasterVolume, pitch, false);
    }

    /// <summary>Applies a changed <see cref="volume"/> or <see cref="mute"/> to the playing clip.</summary>
    public void RefreshVolume()
    {
        if (voice != 0) World.Audio.Backend.SetVolume(voice, mute ? 0f : volume * World.Audio.MasterVolume);
    }
}
