/*
 * Checks which sounds and music the game sends to its output, using the silent output of the
 * headless runtime as a recorder. Played lists the sound clips in order, while Music and
 * MusicVolume tell what is running now. The first four tests use the audio manager that the game
 * scene builds and the stored "Sound" and "Bgm" settings. The last builds a second manager over
 * its own small tree of objects, to test how sources are looked up by name.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class AudioManagerTests
{
    /// <summary>
    /// A missing manager stops the test with a clear message instead of a null reference later on.
    /// </summary>
    private static AudioManager Audio(GameHarness h) => AudioManager.For(h.Runtime) ?? throw new InvalidOperationException("no audio manager in the game scene");

    [Fact]
    public void The_scene_has_a_source_for_every_name_the_game_plays_and_the_app_object_holds_it()
    {
        using var h = new GameHarness();
        var audio = Audio(h);

        // The sequences are compared in order, so the sources must be laid out as GameSound lists
        // them.
        Assert.Equal(GameSound.Sounds, audio.SoundAudioSources.Select(s => s.Owner.Name));
        Assert.Equal(GameSound.Music, audio.MusicAudioSources.Select(s => s.Owner.Name));
        Assert.Same(audio, Global.instance!.sound);
        Assert.Same(audio, AudioManager.instance);
    }

    [Fact]
    public void The_music_switch_stores_its_position_and_starts_or_stops_the_music_at_once()
    {
        using var h = new GameHarness();
        var audio = Audio(h);
        var output = Assert.IsType<SilentAudio>(h.Runtime.Audio);
        Assert.Equal(GameSound.Bgm, output.Music); // nothing stored: the music plays

        audio.SetMusicOn(false);
        // The default of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, h.Runtime.Settings.GetInt("Bgm", -1));
        Assert.Null(output.Music);
        Assert.Null(audio.PlayMusic(GameSound.Bgm)); // switched off: nothing plays, no source comes back
        Assert.Null(output.Music);

        audio.SetMusicOn(true);
        Assert.Equal(1, h.Runtime.Settings.GetInt("Bgm", -1));
        Assert.Equal(GameSound.Bgm, output.Music);
        Assert.Equal(AudioManager.MusicVolumeScale, output.MusicVolume);
        // While the music is on, PlayMusic returns the source it plays.
        Assert.Equal(GameSound.Bgm, audio.PlayMusic(GameSound.Bgm)!.Owner.Name);
    }

    [Fact]
    public void The_same_sound_asked_again_within_50_ms_plays_once()
    {
        using var h = new GameHarness();
        var audio = Audio(h);
        var output = Assert.IsType<SilentAudio>(h.Runtime.Audio);
        // Starting the scene may have played something; the list must hold this test's sounds
        // alone.
        output.Played.Clear();

        audio.PlaySound(GameSound.Success2048);
        audio.PlaySound(GameSound.Success2048);
        audio.PlaySound(GameSound.MergeCards4); // another clip is not held back
        h.Host.Frames(2); // 33 ms
        audio.PlaySound(GameSound.Success2048);
        // The third request for the same clip came 33 ms after the first and was dropped. It is
        // not saved up for later either.
        Assert.Equal(new[] { GameSound.Success2048, GameSound.MergeCards4 }, output.Played);

        h.Host.Frames(1); // 50 ms since the first
        // Three frames make exactly 50 ms, so the clip plays again at the limit itself.
        audio.PlaySound(GameSound.Success2048);
        Assert.Equal(new[] { GameSound.Success2048, GameSound.MergeCards4, GameSound.Success2048 }, output.Played);
    }

    [Fact]
    public void The_sound_switch_silences_the_next_sound_and_both_switch_together()
    {
        // The switch is stored before boot, as if left off in an earlier session.
        using var h = new GameHarness(beforeBoot: rt => rt.Settings.SetInt("Sound", 0));
        var audio = Audio(h);
        var output = Assert.IsType<SilentAudio>(h.Runtime.Audio);

        audio.PlaySound(GameSound.GameOver1);
        Assert.Empty(output.Played);

        audio.SetSoundOn(true);
        Assert.Equal(1, h.Runtime.Settings.GetInt("Sound", -1));
        audio.PlaySound(GameSound.GameOver1);
        Assert.Equal(new[] { GameSound.GameOver1 }, output.Played);

        audio.SetAllOn(false);
        audio.PlaySound(GameSound.GameOver1);
        // Still the one sound from before; the request after SetAllOn(false) added none.
        Assert.Single(output.Played);
        Assert.Null(output.Music);
        Assert.Equal((0, 0), (h.Runtime.Settings.GetInt("Sound", -1), h.Runtime.Settings.GetInt("Bgm", -1)));
    }

    [Fact]
    public void Sources_are_found_by_their_object_name_exactly_and_every_match_plays()
    {
        using var h = new GameHarness();
        var rt = h.Runtime;
        var output = Assert.IsType<SilentAudio>(rt.Audio);
        var holder = rt.CreateObject("Custom Audio");
        var sfx = rt.CreateObject("SFX", holder.Transform).Transform;
        // Two objects share a name but carry different clips, so the output shows that both were
        // played, and in which order.
        rt.CreateObject("Ding", sfx).AddComponent(new AudioSource { clip = GameSound.Outerglow3 });
        rt.CreateObject("Ding", sfx).AddComponent(new AudioSource { clip = GameSound.Outerglow4 });
        rt.CreateObject("Plain", sfx); // no source on it: not counted
        var music = rt.CreateObject("Music", holder.Transform).Transform;
        rt.CreateObject("Theme", music).AddComponent(new AudioSource { clip = GameSound.Bgm, volume = 0.5f });
        var audio = holder.AddComponent(new AudioManager { SFXSources = sfx, MusicSources = music });
        output.Played.Clear();

        audio.PlaySound("Ding");
        // Neither the wrong case nor an unknown name plays anything, and neither throws.
        audio.PlaySound("ding");
        audio.PlaySound("Nothing");
        Assert.Equal(new[] { GameSound.Outerglow3, GameSound.Outerglow4 }, output.Played);
        Assert.Equal(2, audio.SoundAudioSources.Length);

        Assert.Null(audio.PlayMusic("Nothing"));
        audio.StopMusic();
        Assert.Equal("Theme", audio.PlayMusic("Theme")!.Owner.Name);
        // The volume handed to the output is the source's own 0.5 times the common music scale.
        Assert.Equal((GameSound.Bgm, AudioManager.MusicVolumeScale * 0.5f), (output.Music, output.MusicVolume));
    }
}
