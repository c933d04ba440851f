using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Plays the music and the sound effects through the three audio sources on the main camera: the
/// first carries the music, the other two take turns for the effects, so that a new effect never
/// cuts off the one that has just started.
/// </summary>
public sealed class AudioManager : WorldSingleton<AudioManager>
{

    public AudioClip? backgroundMusic;
    public AudioClip? obstacleCollision;
    public AudioClip? coinCollection;
    public AudioClip? powerUpCollection;
    public AudioClip? gameOver;
    public AudioClip? guiTap;
    public float backgroundMusicVolume = 1f;
    public float soundEffectsVolume = 1f;

    /// <summary>The music's source; the game starts it with each run and pauses it when a run ends.</summary>
    public AudioSource? backgroundAudio { get; private set; }

    private readonly AudioSource?[] soundEffectsAudio = new AudioSource?[2];
    private int nextSoundEffectsAudioIndex;

    /// <summary>Pitch of the coin sound: it plays higher than it was made.</summary>
    public const float CoinPitch = 1.5f;

    /// <summary>The main camera's audio sources: the music, then two for sound effects in turn.</summary>
    private const int CameraSourceCount = 3;

    private readonly List<AudioSource> cameraSources = new(CameraSourceCount);

    protected override void OnFirstActive()
    {
        Camera? camera = MainCamera();
        cameraSources.Clear();
        camera?.Entity.GetComponents(cameraSources);
        if (cameraSources.Count < CameraSourceCount)
        {
            Log.Warning($"The audio manager needs three audio sources on the main camera, found {cameraSources.Count}: the missing ones stay silent");
        }
        backgroundAudio = cameraSources.Count > 0 ? cameraSources[0] : null;
        soundEffectsAudio[0] = cameraSources.Count > 1 ? cameraSources[1] : null;
        soundEffectsAudio[1] = cameraSources.Count > 2 ? cameraSources[2] : null;
        if (backgroundAudio != null)
        {
            backgroundAudio.clip = backgroundMusic;
            backgroundAudio.loop = true;
        }
        GameSettings? settings = GameSettings.For(World);
        if (settings != null)
        {
            musicLevel = settings.MusicLevel;
            effectsLevel = settings.EffectsLevel;
        }
        ApplyVolumes();
    }

    private float musicLevel = 1f, effectsLevel = 1f;

    /// <summary>
    /// The player's music and effects levels (0 to 1, the settings screen's volumes), applied at
    /// once on top of the scene's two volumes, to the music that plays too.
    /// </summary>
    public void SetPlayerLevels(float music, float effects)
    {
        musicLevel = Math.Clamp(music, 0f, 1f);
        effectsLevel = Math.Clamp(effects, 0f, 1f);
        ApplyVolumes();
    }

    private void ApplyVolumes()
    {
        if (backgroundAudio != null)
        {
            backgroundAudio.volume = Math.Clamp(backgroundMusicVolume, 0f, 1f) * musicLevel;
            backgroundAudio.RefreshVolume();
        }
        float effects = Math.Clamp(soundEffectsVolume, 0f, 1f) * effectsLevel;
        for (int i = 0; i < soundEffectsAudio.Length; i++)
        {
            if (soundEffectsAudio[i] is not AudioSource source) continue;
            source.volume = effects;
            source.RefreshVolume();
        }
    }

    private Camera? MainCamera()
    {
        var cameras = new List<Camera>();
        World.FindComponents(cameras);
        foreach (Camera c in cameras)
        {
            if (c.main) return c;
        }
        return cameras.Count > 0 ? cameras[0] : null;
    }

    public void PlaySoundEffect(SoundEffects soundEffect)
    {
        (AudioClip? clip, float pitch) = soundEffect switch
        {
            SoundEffects.ObstacleCollisionSoundEffect => (obstacleCollision, 1f),
            SoundEffects.CoinSoundEffect => (coinCollection, CoinPitch),
            SoundEffects.PowerUpSoundEffect => (powerUpCollection, 1f),
            SoundEffects.GameOverSoundEffect => (gameOver, 1f),
            SoundEffects.GUITapSoundEffect => (guiTap, 1f),
            _ => ((AudioClip?)null, 1f),
        };
        AudioSource? source = soundEffectsAudio[nextSoundEffectsAudioIndex];
        if (source != null)
        {
            source.pitch = pitch;
            source.clip = clip;
            source.Play();
        }
        nextSoundEffectsAudioIndex = (nextSoundEffectsAudioIndex + 1) % soundEffectsAudio.Length; // the two take turns, so a new effect doesn't cut off the last one
    }

    /// <summary>Goes on with the music (from where it was paused) or pauses it.</summary>
    public void PlayBackgroundMusic(bool play)
    {
        if (backgroundAudio == null) return;
        if (!play) backgroundAudio.Pause();
        else if (backgroundAudio.IsPaused) backgroundAudio.UnPause();
        else if (!backgroundAudio.IsPlaying) backgroundAudio.Play();
    }
}
