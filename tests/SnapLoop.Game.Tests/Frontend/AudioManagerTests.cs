using SnapLoop.Game.Content;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform;

namespace SnapLoop.Game.Tests.Frontend;

[Collection(BoardCollection.Name)]
public sealed class AudioManagerTests
{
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
        Assert.Equal(3, host.World.Audio.Mixer.ActiveVoices);

        host.World.Scenes.LoadSceneNow("A");
        host.Step();
        Assert.True(audio.IsAlive());
        Assert.Same(audio, AudioManager.audioManagerInstance.Of(host.World));
    }

    [Fact]
    public void Stored_volumes_govern_the_sources_and_a_stored_zero_plays_music_silently()
    {
        using var host = new GameHost();
        host.Prefs.SetFloat(PlayerPrefNames.MusicVolume, 0f);
        var audio = Compose(host);

        audio.PlayMusic(audio.menuMusic);
        Assert.Equal(0f, audio.MusicSource!.Volume);
        audio.ChangeMusic(0.4f);
        audio.ChangeSound(0.3f);
        Assert.Equal((0.4f, 0.4f, 0.3f), (host.Prefs.GetFloat(PlayerPrefNames.MusicVolume), audio.MusicSource.Volume, audio.SfxSource!.Volume));
        audio.MuteSFX(true);
        Assert.True(audio.SfxSource.Mute);
        Assert.Equal(0.3f, host.Prefs.GetFloat(PlayerPrefNames.SFX));
    }

    [Fact]
    public void Music_with_a_fade_swaps_the_clip_and_comes_back_to_the_stored_volume_and_the_same_clip_keeps_playing()
    {
        using var host = new GameHost();
        var audio = Compose(host);
        audio.ChangeMusic(0.8f);
        audio.PlayMusic(audio.menuMusic);

        audio.PlayMusicWithFade(audio.gameMusic, 0.5f);
        host.Step(10);
        Assert.InRange(audio.MusicSource!.Volume, 0.01f, 0.79f);
        host.Step(70);

        Assert.Same(audio.gameMusic, audio.MusicSource.Clip);
        Assert.Equal(0.8f, audio.MusicSource.Volume, 0.001f);
        audio.PlayMusicWithFade(audio.gameMusic, 0.5f);
        host.Step();
        Assert.Equal(0.8f, audio.MusicSource.Volume, 0.001f);
    }
}
