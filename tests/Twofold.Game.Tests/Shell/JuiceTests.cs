/*
 * Measures the confetti and shakes of big moments by playing real moves and watching every frame.
 * Play boots a game with or without Reduce motion, drags the current card to the first column and
 * returns a Moment, so two runs of the same move can be compared field by field. The tests of a
 * new best boot straight into the Fail scene with stored scores and watch its badge until the
 * moment is done.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

/// <summary>The big moments' confetti, sparks and shakes, and what Reduce motion leaves of them.</summary>
public class JuiceTests
{
    /// <summary>
    /// MostPieces and HardestShake are peaks over the whole move; ShakeAfter and PiecesAfter are
    /// read once it has ended, to show that the effects die away.
    /// </summary>
    private sealed record Moment(int MostPieces, float HardestShake, float ShakeAfter, int PiecesAfter, string Board, long Score, string Sounds);

    private static Moment Play(bool reduced, string[] columns, string deck, string[]? columnTypes = null, string? deckTypes = null)
    {
        // The setting is stored before the boot, so it already holds when the scene starts.
        using var h = new GameHarness(beforeBoot: rt => { if (reduced) rt.Settings.SetInt(PrefsManager.ReduceMotion.Name, 1); });
        h.Runtime.Settings.SetInt(PrefsManager.UndoIntroduced.Name, 1);
        h.Runtime.Settings.SetInt(PrefsManager.WildIntroduced.Name, 1);
        h.Runtime.Settings.SetInt(PrefsManager.BombIntroduced.Name, 1);
        h.SetBoard(columns, deck, columnTypes, deckTypes);
        var juice = Juice.Of(h.Runtime)!;
        var sounds = Assert.IsType<SilentAudio>(h.Runtime.Audio);
        // Drops whatever the boot played, leaving only the move's own sounds to compare.
        sounds.Played.Clear();
        var (pieces, shake) = (0, 0f);
        var from = h.Driver.CurrentCardPoint();
        var to = h.Driver.ReleasePointFor(0);
        h.Host.Drag(from, to);
        // The first two steps run regardless, since the game may still count as idle right after
        // the release. Then it goes on until the rules are idle and no piece is live, with 600
        // steps as the limit.
        for (var i = 0; i < 600 && (i < 2 || !h.Gm.IsIdle || juice.Live > 0); i++)
        {
            h.Host.Step();
            pieces = Math.Max(pieces, juice.Live);
            shake = Math.Max(shake, juice.ShakeOffset.Length());
        }
        var board = string.Join("|", Enumerable.Range(0, 4).Select(h.Column));
        return new Moment(pieces, shake, juice.ShakeOffset.Length(), juice.Live, board, h.Score, string.Join(",", sounds.Played));
    }

    /// <summary>
    /// Cards are powers of two: an 8 dropped on the first column makes 9, then 10, then 11, and
    /// 2^11 is 2048.
    /// </summary>
    private static readonly string[] Chain2048 = { ",10,9,8", ",5", ",4", ",3" };

    [Fact]
    public void A_2048_bursts_into_confetti_and_shakes_the_view_and_a_bomb_shakes_it_harder()
    {
        var made = Play(false, Chain2048, ",8,1");
        Assert.True(made.MostPieces > Juice.ConfettiCount / 2, $"{made.MostPieces} pieces in the air");
        // The lower bound proves that there was a shake at all, the upper one that it stays near
        // its set strength.
        Assert.InRange(made.HardestShake, 0.05f, Juice.Shake2048 * 1.5f);
        // and it all settles: nothing left flying, the view back where the layout keeps it
        Assert.Equal((0, 0f), (made.PiecesAfter, made.ShakeAfter));

        // a bomb 8 on an 8 blows its column away
        var bomb = Play(false, new[] { ",5,3", ",5", ",4", ",2" }, ",3,1", new[] { ",-1,-1", ",-1", ",-1", ",-1" }, ",6,-1");
        Assert.True(bomb.HardestShake > made.HardestShake * 1.5f, $"bomb {bomb.HardestShake:0.00}, 2048 {made.HardestShake:0.00}");
    }

    [Fact]
    public void Reduce_motion_takes_the_shakes_confetti_and_sparks_and_keeps_every_rule_and_sound()
    {
        var moving = Play(false, Chain2048, ",8,1");
        var calm = Play(true, Chain2048, ",8,1");
        // These are peaks, so zero means that no step showed a piece or a shake, not merely that
        // they were gone at the end.
        Assert.Equal((0, 0f), (calm.MostPieces, calm.HardestShake));
        Assert.Equal((moving.Board, moving.Score, moving.Sounds), (calm.Board, calm.Score, calm.Sounds));
    }
}

public class NewBestMomentTests
{
    [Theory]
    [InlineData(5120, 5120, false, true)]    // the game that ended set the best: its moment, with confetti
    [InlineData(5120, 5120, true, true)]     // with Reduce motion the badge is there, still, and nothing flies
    [InlineData(4096, 5120, false, false)]   // below the best: no moment
    [InlineData(0, 0, false, false)]         // an empty game is no record
    public void The_Fail_screen_marks_a_new_best(int score, int best, bool reduced, bool marked)
    {
        using var h = new GameHarness(startScene: FailScene.Name, beforeBoot: rt =>
        {
            rt.Settings.SetInt(PrefsManager.CurrentScoreKey, score);
            rt.Settings.SetInt(PrefsManager.HighScoreKey, best);
            if (reduced) rt.Settings.SetInt(PrefsManager.ReduceMotion.Name, 1);
        });
        // No moment gives null and ends the unmarked rows below; more than one would throw.
        var moment = h.All<NewBestMoment>().SingleOrDefault();
        Assert.Equal(marked, moment is not null);
        if (moment is null) return;
        var badge = moment.Owner.GetComponent<TextRenderer>()!;
        Assert.Equal(I18n.T("fail.newbest"), badge.Text);
        var flew = 0;
        // The condition doubles as the sampler: each time it is asked, it records the peak of live
        // pieces before it tells whether the moment is done.
        h.Host.RunUntil(() =>
        {
            flew = Math.Max(flew, Juice.Of(h.Runtime)!.Live);
            return moment.Done;
        }, 2f);
        Assert.True(moment.Done);
        Assert.Equal(1f, badge.Transform.LocalScale.X, 3);
        // With Reduce motion the peak must be exactly zero; without it, at least one piece must
        // have flown.
        Assert.Equal(!reduced, flew > 0);
    }
}
