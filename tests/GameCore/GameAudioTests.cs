/*
 * Checks music and sound effects by looking at the audio objects under the sound manager, not by
 * listening for output. The fixture starts the whole game, the tests trigger events through the
 * menus, and Played turns the names of the effect objects into a set to compare.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.GameCore;

public class GameAudioTests
{
    /// <summary>
    /// Inactive objects are included, so an effect still counts after its object is switched off.
    /// Cutting the fixed prefix leaves the clip name that the GameAudio constants hold.
    /// </summary>
    private static HashSet<string> Played(GameFixture f) =>
        f.KvManager.soundManager.GetComponentsInChildren<SoundElement>(true).Select(e => e.gameObject.name["AudioSourceEffects-".Length..]).ToHashSet();

    [Fact]
    public void The_music_plays_from_start_up_and_events_play_their_effects()
    {
        using var f = new GameFixture();
        var music = f.KvManager.soundManager.GetMusicAudiosource();
        Assert.NotNull(music);
        Assert.Equal(GameAudio.MUSIC, music!.clip!.name);
        Assert.True(music.isPlaying);

        f.Game.menuHome.bPlay.Click();
        f.Game.menuGame.AddClient();
        f.Steps(20);
        f.Game.menuGame.UpdateClientAmount(1);
        f.Game.menuGame.StarLoseAnim();
        f.Game.Win();
        f.Steps(10);
        // Superset requires the listed effects and tolerates others.
        Assert.Superset(new HashSet<string> { GameAudio.TAP, GameAudio.PICKUP, GameAudio.BOARD, GameAudio.DELIVER, GameAudio.RUN_AWAY, GameAudio.WIN, GameAudio.STAR }, Played(f));
    }

    [Fact]
    public void Music_switched_on_after_a_silent_start_begins_and_effects_respect_their_switch()
    {
        using var f = new GameFixture(beforeStart: () =>
        {
            // The switches are stored before launch, so start-up itself already finds sound off
            // and creates no music source.
            ADataManager.SetInt(KVDataManager.SOUNDMUSIC, 0);
            ADataManager.SetInt(KVDataManager.SOUNDEFFECT, 0);
        });
        var sound = f.KvManager.soundManager;
        Assert.Null(sound.GetMusicAudiosource());
        f.Game.menuHome.bPlay.Click();
        Assert.Empty(Played(f));
        f.KvManager.dataManager.SetSoundMusic(true);
        f.Step();
        Assert.True(sound.GetMusicAudiosource()!.isPlaying);
    }
}
