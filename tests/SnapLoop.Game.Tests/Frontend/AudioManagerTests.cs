using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Frontend;

[Collection(BoardCollection.Name)]
public sealed class AudioManagerTests
{
    /// <summary>
    /// Shared by the tests that use Compose. Tests asserting on SynthesisStarted make a new bank
    /// instead, since that state belongs to the bank and would carry over from one test to the
    /// next.
    /// </summary>
    private static readonly SoundBank Sounds = new(8000);

    private static AudioManager Compose(GameHost host) => SnapLoopGame.Compose(host.World, new GameOptions { Sounds = Sounds }).Audio!;

    [Fact]
    public void A_fresh_install_plays_at_full_volume_effects_overlap_and_the_manager_outlives_scene_loads()
    {
        using var host = new GameHost();
        host.World.Scenes.Register("A", 0, (_, _) => { });
        var audio = Compose(host);

        Assert.Equal(1f, host.Prefs.GetFloat(PlayerPrefNames.MusicVolume));
        Assert.Equal(1f, host.Prefs.GetFloat(PlayerPrefNames.SFX));
        audio.PlayMusic(audio.gameMusic);
        audio.PlaySFX(audio.snapSFX);
        audio.PlaySFX(audio.clickSFX, 0.5f);
        Assert.True(audio.MusicSource!.IsPlaying);
        // One music voice plus two effects makes three: the second effect must add a voice, not
        // replace the first.
        Assert.Equal(3, host.World.Audio.Mixer.ActiveVoices);

        host.World.Scenes.LoadSceneNow("A");
        host.Step();
        Assert.True(audio.IsAlive());
        // The instance is looked up per world, and after the scene load it must still be the
        // manager composed at the start, not a second one.
        Assert.Same(audio, AudioManager.audioManagerInstance.Of(host.World));
    }

    [Fact]
    public void Stored_volumes_govern_the_sources_and_a_stored_zero_plays_music_silently()
    {
        using var host = new GameHost();
        host.Prefs.SetFloat(PlayerPrefNames.MusicVolume, 0f);
        var audio = Compose(host);

        audio.PlayMusic(audio.menuMusic);
        // The source takes its volume from the stored value, so a stored zero silences the music.
        Assert.Equal(0f, audio.MusicSource!.Volume);
        audio.ChangeMusic(0.4f);
        audio.ChangeSound(0.3f);
        // Each change must reach both the preference and the live source, and the music and effect
        // volumes must stay independent of each other.
        Assert.Equal((0.4f, 0.4f, 0.3f), (host.Prefs.GetFloat(PlayerPrefNames.MusicVolume), audio.MusicSource.Volume, audio.SfxSource!.Volume));
        audio.MuteSFX(true);
        Assert.True(audio.SfxSource.Mute);
        // Muting acts on the source only. The stored 0.3 has to survive, or unmuting would have no
        // volume to go back to.
        Assert.Equal(0.3f, host.Prefs.GetFloat(PlayerPrefNames.SFX));
    }

    [Fact]
    public void Music_with_a_fade_fades_in_to_the_stored_volume_when_none_plays_and_music_already_playing_carries_on()
    {
        using var host = new GameHost();
        var audio = Compose(host);
        audio.ChangeMusic(0.8f);

        audio.PlayMusicWithFade(audio.gameMusic, 0.5f);
        host.Step(10);
        Assert.Same(audio.gameMusic, audio.MusicSource!.Clip);
        // Ten frames into the fade the volume must lie strictly between silence and the target of
        // 0.8, which rules out both a jump to full volume and a fade that never starts.
        Assert.InRange(audio.MusicSource.Volume, 0.01f, 0.79f);

        // A volume set during the fade is where it ends.
        audio.ChangeMusic(0.6f);
        host.Step(40);
        Assert.Equal(0.6f, audio.MusicSource.Volume, 0.001f);

        audio.PlayMusicWithFade(audio.menuMusic, 0.5f);
        host.Step();
        // Asking for the menu music while the game music plays changes neither the clip nor the
        // volume, so a scene may ask for its own music without checking first.
        Assert.Same(audio.gameMusic, audio.MusicSource.Clip);
        Assert.Equal(0.6f, audio.MusicSource.Volume, 0.001f);
    }

    [Fact]
    public void The_menu_music_keeps_playing_on_the_board_and_a_board_opened_first_plays_its_own()
    {
        using var host = new GameHost();
        var audio = Compose(host);
        audio.PlayMusic(audio.menuMusic);
        host.World.Scenes.LoadSceneNow(SnapLoop.Game.Board.PlayableBoard.SceneName);
        host.Step(60);
        Assert.Same(audio.menuMusic, audio.MusicSource!.Clip);
        Assert.True(audio.MusicSource.IsPlaying);
        Assert.Equal(1f, audio.MusicSource.Volume);

        // A second host gives a world where no music plays yet, so here the board's own request
        // takes effect. The volume is compared with a tolerance because it arrives by a fade.
        using var straight = new GameHost();
        var fresh = Compose(straight);
        straight.World.Scenes.LoadSceneNow(SnapLoop.Game.Board.PlayableBoard.SceneName);
        straight.Step(60);
        Assert.Same(fresh.gameMusic, fresh.MusicSource!.Clip);
        Assert.True(fresh.MusicSource.IsPlaying);
        Assert.Equal(1f, fresh.MusicSource.Volume, 0.001f);
    }

    [Fact]
    public void Effects_played_in_one_frame_all_sound_to_their_end_without_cutting_each_other_or_the_music()
    {
        using var host = new GameHost();
        var audio = Compose(host);
        var mixer = host.World.Audio.Mixer;
        audio.PlayMusic(audio.gameMusic);
        audio.PlaySFX(audio.finishLapSFX);
        audio.PlaySFX(audio.finishLapSFX, 0.5f);
        audio.PlaySFX(audio.clickSFX);
        host.Step();
        Assert.Equal(2, mixer.VoicesOf(audio.finishLapSFX!));
        Assert.Equal(1, mixer.VoicesOf(audio.clickSFX!));

        // Both lap sounds last their whole length, side by side, and then end together.
        var frames = (int)(audio.finishLapSFX!.Length / GameHost.DefaultFrameSeconds);
        // One frame has already run, so this stops about two frames before the end of the sound,
        // and the six steps further down go about four frames past it. The margins absorb the
        // rounding of the frame count.
        host.Step(frames - 3);
        Assert.Equal(2, mixer.VoicesOf(audio.finishLapSFX));
        host.Step(6);
        Assert.Equal(0, mixer.VoicesOf(audio.finishLapSFX));
        Assert.True(audio.MusicSource!.IsPlaying);
    }

    [Fact]
    public void Without_a_sound_device_nothing_is_synthesised_and_the_stand_ins_keep_time()
    {
        using var host = new GameHost();
        var sounds = new SoundBank(8000);
        var audio = AudioManager.Create(host.World, sounds);
        audio.PlayMusicWithFade(audio.gameMusic, 0.5f);
        audio.PlaySFX(audio.finishLapSFX);
        host.Step(120);

        Assert.False(sounds.SynthesisStarted);
        Assert.False(audio.HasSynthesisedClips);
        Assert.True(audio.MusicSource!.IsPlaying);
        Assert.Equal(sounds.GameMusic.Length, audio.gameMusic!.Length, 0.002);
        // By now the lap effect has run out, which leaves the looping music as the one active
        // voice.
        Assert.Equal(1, host.World.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void With_a_device_but_every_volume_at_zero_nothing_is_synthesised_until_a_volume_is_raised()
    {
        using var host = new GameHost();
        // The backend is set before the manager is created, so that a reported device is not what
        // holds synthesis back; the two zero volumes are.
        host.World.Audio.Backend = new DeviceStandIn();
        host.Prefs.SetFloat(PlayerPrefNames.MusicVolume, 0f);
        host.Prefs.SetFloat(PlayerPrefNames.SFX, 0f);
        var sounds = new SoundBank(8000);
        var audio = AudioManager.Create(host.World, sounds);
        host.Step(10);
        Assert.False(sounds.SynthesisStarted);

        // Raising one volume is enough: the music stays at zero, yet the next frame starts
        // synthesis.
        audio.ChangeSound(0.5f);
        host.Step();
        Assert.True(sounds.SynthesisStarted);
    }

    [Fact]
    public async Task With_a_device_the_clips_are_rendered_off_the_frame_and_music_asked_for_meanwhile_starts_when_they_are_in()
    {
        using var host = new GameHost();
        host.World.Audio.Backend = new DeviceStandIn();
        var sounds = new SoundBank(8000);
        var audio = AudioManager.Create(host.World, sounds);
        // Kept from before the swap, to stand for a caller that holds on to an old clip reference.
        var standIn = audio.gameMusic;
        audio.ChangeMusic(0.7f);
        audio.PlayMusic(standIn);
        host.Step();
        Assert.True(sounds.SynthesisStarted);

        await sounds.Synthesise();
        // Finishing the render does not swap the clips by itself. The manager takes them over in
        // the next frame, so the flag is still false here and turns true after the Step.
        Assert.False(audio.HasSynthesisedClips);
        host.Step();

        Assert.True(audio.HasSynthesisedClips);
        Assert.Same(sounds.GameMusic, audio.gameMusic);
        Assert.Same(sounds.Click, audio.clickSFX);
        Assert.Same(sounds.GameMusic, audio.MusicSource!.Clip);
        Assert.True(audio.MusicSource.IsPlaying);
        Assert.Equal(0.7f, audio.MusicSource.Volume);

        // A caller that kept the stand-in gets the rendered clip, and the playing music goes on.
        audio.PlayMusicWithFade(standIn, 0.5f);
        host.Step();
        Assert.Same(sounds.GameMusic, audio.MusicSource.Clip);
        Assert.Equal(0.7f, audio.MusicSource.Volume, 0.001f);
    }

    /// <summary>Says it has a device; keeps time as the silent backend does.</summary>
    private sealed class DeviceStandIn : IAudioBackend
    {
        public string Name => "test device";

        /// <summary>
        /// Reporting a device is what lets the manager synthesise at all; advancing the mixer in
        /// Update is what makes voices progress and end.
        /// </summary>
        public bool HasDevice => true;

        public void Update(AudioMixer mixer, double realDeltaSeconds) => mixer.Advance(realDeltaSeconds);

        public void Dispose()
        {
        }
    }
}
