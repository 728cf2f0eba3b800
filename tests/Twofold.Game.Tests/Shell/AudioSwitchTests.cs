/*
 * Checks the stored audio switches from the player's side, through boot and card drops instead of
 * direct calls to the audio manager. The switches are written to the settings before boot where
 * the starting state matters.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class AudioSwitchTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_music_starts_with_the_game_unless_its_switch_is_stored_off(int? bgm, bool plays)
    {
        using var h = new GameHarness(beforeBoot: rt =>
        {
            // Null leaves the key out altogether, which must count as switched on.
            if (bgm is { } v) rt.Settings.SetInt("Bgm", v);
        });

        var audio = Assert.IsType<SilentAudio>(h.Runtime.Audio);
        Assert.Equal(plays ? GameSound.Bgm : null, audio.Music);
        if (plays) Assert.Equal(GameSound.MusicVolume, audio.MusicVolume);
    }

    [Fact]
    public void Sound_effects_are_silent_while_the_sound_switch_is_off()
    {
        using var h = new GameHarness(beforeBoot: rt => rt.Settings.SetInt("Sound", 0));
        var audio = Assert.IsType<SilentAudio>(h.Runtime.Audio);
        h.SetBoard(new[] { ",1", "", "", "" }, ",1,2");

        Assert.True(h.Drop(0));
        Assert.Empty(audio.Played);

        // Written straight to the settings, so the switch must be read again when a sound is
        // played, not remembered from boot.
        h.Runtime.Settings.SetInt("Sound", 1);
        Assert.True(h.Drop(0)); // the 4 onto the new 4
        Assert.Contains(GameSound.MergeCards4, audio.Played);
    }
}
