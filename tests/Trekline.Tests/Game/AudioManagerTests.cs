/*
 * Checks how the audio manager shares out clips over the camera's three sources: index 0 holds the
 * looping music, while 1 and 2 take the effects in turn. Build wires the scene inside the
 * GameWorld callback, steps one frame and hands back a Rig. The tests then drive it by direct
 * PlaySoundEffect calls, by run events of the game manager or by a click receiver, and read clip,
 * pitch, volume and play state from the sources.
 */
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.Game;

public class AudioManagerTests
{
    /// <summary>
    /// One shared instance, so that Assert.Same can prove by reference that source 0 got this very
    /// clip.
    /// </summary>
    private static readonly AudioClip Music = ToneSynth.Tune("Music", new[] { 440f, 0f }, 0.5f);

    private sealed class Rig
    {
        public GameWorld Game = null!;
        public AudioManager Audio = null!;
        /// <summary>
        /// In the order they were added to the camera, which the tests rely on: 0 is music, 1 and 2
        /// are effects.
        /// </summary>
        public AudioSource[] Sources = null!;
        public SilentAudioBackend Backend => (SilentAudioBackend)Game.World.Audio.Backend;
    }

    /// <summary>The game with a main camera carrying three sources and an audio manager with a clip per effect.</summary>
    private static Rig Build(float musicVolume = 0.5f, float effectsVolume = 0.8f)
    {
        // Created before the world because the scene callback writes into it; inside the callback
        // rig.Game is not yet set, hence the use of the game argument.
        var rig = new Rig();
        rig.Game = new GameWorld(scene: game =>
        {
            Entity camera = game.World!.CreateEntity("Main Camera", game);
            camera.AddComponent<Camera>();
            rig.Sources = new[] { camera.AddComponent<AudioSource>(), camera.AddComponent<AudioSource>(), camera.AddComponent<AudioSource>() };
            rig.Audio = game.AddComponent<AudioManager>();
            rig.Audio.backgroundMusic = Music;
            rig.Audio.obstacleCollision = ToneSynth.Tone("Hit", Waveform.Saw, 180f, 60f, 0.3f);
            rig.Audio.coinCollection = ToneSynth.Tone("Coin", Waveform.Square, 988f, 1319f, 0.12f);
            rig.Audio.powerUpCollection = ToneSynth.Tone("PowerUp", Waveform.Sine, 440f, 1760f, 0.4f);
            rig.Audio.gameOver = ToneSynth.Tone("GameOver", Waveform.Square, 392f, 98f, 0.9f);
            rig.Audio.guiTap = ToneSynth.Tone("Click", Waveform.Square, 660f, 660f, 0.05f);
            rig.Audio.backgroundMusicVolume = musicVolume;
            rig.Audio.soundEffectsVolume = effectsVolume;
        });
        rig.Game.Test.Step();
        return rig;
    }

    [Fact]
    public void Effects_take_turns_on_two_sources_and_a_coin_plays_higher()
    {
        Rig r = Build();
        r.Audio.PlaySoundEffect(SoundEffects.CoinSoundEffect);
        r.Audio.PlaySoundEffect(SoundEffects.ObstacleCollisionSoundEffect);
        Assert.Equal(("Coin", 1.5f), (r.Sources[1].clip!.Name, r.Sources[1].pitch));
        Assert.Equal(("Hit", 1f), (r.Sources[2].clip!.Name, r.Sources[2].pitch));

        r.Audio.PlaySoundEffect(SoundEffects.GameOverSoundEffect); // the third restarts the first effect source
        // Source 1 last played the coin at 1.5, so a pitch of 1 here shows that the pitch is set
        // anew for each of these effects.
        Assert.Equal(("GameOver", 1f), (r.Sources[1].clip!.Name, r.Sources[1].pitch));
        Assert.True(r.Sources[1].IsPlaying && r.Sources[2].IsPlaying);
        Assert.Same(Music, r.Sources[0].clip);
        Assert.True(r.Sources[0].loop);
        Assert.False(r.Sources[0].IsPlaying); // the music waits for the first run
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.35f, 0.35f)]
    public void Volumes_are_used_clamped_to_the_full_range(float setting, float used)
    {
        // Both settings get the same number, so the music source and the two effect sources must
        // all end up at the same clamped value.
        Rig r = Build(musicVolume: setting, effectsVolume: setting);
        Assert.Equal(new[] { used, used, used }, r.Sources.Select(s => s.volume));
    }

    [Fact]
    public void The_music_runs_with_the_run_holds_through_a_pause_and_stops_with_the_end_of_the_run()
    {
        Rig r = Build();
        r.Game.Manager.StartGame(false);
        r.Game.Test.Step();
        Assert.True(r.Sources[0].IsPlaying);
        int started = r.Backend.PlayCount;

        r.Game.Manager.PauseGame(true);
        r.Game.Test.Step(120);
        Assert.True(r.Sources[0].IsPaused);
        r.Game.Manager.PauseGame(false);
        // No step lies between the resume and this check: the music must go on within the
        // PauseGame call itself.
        Assert.True(r.Sources[0].IsPlaying);
        Assert.Equal(started, r.Backend.PlayCount); // went on from where it was, not from the top

        r.Game.Manager.GameOver(GameOverType.Wall, true);
        r.Game.Test.Step(2);
        Assert.True(r.Sources[0].IsPaused);
        // Either effect source may carry the sound, so the whole set is searched; a source that
        // has had no effect yet may have no clip.
        Assert.Contains(r.Sources, s => s.clip?.Name == "GameOver" && s.IsPlaying);
    }

    [Fact]
    public void Quitting_a_run_plays_no_game_over_sound_and_every_click_but_pause_taps()
    {
        Rig r = Build();
        r.Game.Manager.StartGame(false);
        r.Game.Test.Step();
        r.Game.Manager.GameOver(GameOverType.Quit, false);
        Assert.DoesNotContain(r.Sources, s => s.clip?.Name == "GameOver");

        Entity button = r.Game.World.CreateEntity("Button");
        var receiver = button.AddComponent<GUIClickEventReceiver>();
        receiver.clickType = ClickType.Pause;
        receiver.OnClick();
        // This has to be checked before the Resume tap, since a played clip stays assigned to its
        // source and would be found afterwards.
        Assert.DoesNotContain(r.Sources, s => s.clip?.Name == "Click");
        receiver.clickType = ClickType.Resume;
        receiver.OnClick();
        Assert.Contains(r.Sources, s => s.clip?.Name == "Click" && s.IsPlaying);
    }
}
