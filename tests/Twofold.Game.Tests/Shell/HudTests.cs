/*
 * Plays the game through a GameHarness and checks two things on the board screen: the score shown
 * at the top, and the ways to ask for a new game. The score tests start a count or a pulse on
 * GUIMan, step frames, and wait for its running flag to clear before they compare the labels. The
 * new-game tests make a move first where there must be something to lose, then answer the question
 * and read the board back as text.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public class HudTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 6)]
    [InlineData(1234567, 1)]   // big jumps still land exactly
    [InlineData(3, 0.05f)]     // a slow count still moves every frame and lands
    public void Score_count_rises_every_frame_and_ends_exactly_at_its_target(int target, float damp)
    {
        using var h = new GameHarness();
        var hud = Global.instance!.GUIMan!;
        hud.scoreSmoothDamp = damp;
        hud.currentScore = 0;
        hud.UpdateScore(target, target);
        var last = hud.currentScore;
        // The cap of 7200 steps only stops a count that never lands from hanging the test; the
        // flag check after the loop tells the two endings apart.
        for (var i = 0; i < 60 * 120 && hud.updateScore; i++)
        {
            h.Host.Step();
            Assert.True(hud.currentScore >= last);
            last = hud.currentScore;
        }
        Assert.False(hud.updateScore);
        Assert.Equal(target, hud.currentScore);
        Assert.Equal(target.ToDisplay(), hud.scoreText[0].Text);
        Assert.Equal(target.ToDisplay(), hud.highScoreText[0].Text); // raised at once by the call
    }

    [Fact]
    public void A_merge_counts_the_shown_score_up_to_the_real_one()
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",3", "", "", "" }, ",3,1");
        Assert.True(h.Drop(0));
        h.Host.RunUntil(() => !Global.instance!.GUIMan!.updateScore, 10f);
        // Cards are written as powers of two: 3 on 3 merges into 4, which scores 2^4 = 16.
        Assert.Equal(16.ToDisplay(), Global.instance!.GUIMan!.scoreText[0].Text);
    }

    [Fact]
    public void Score_pulse_ignores_a_second_call_while_it_runs()
    {
        using var h = new GameHarness();
        var hud = Global.instance!.GUIMan!;
        var label = hud.scoreText[0].Transform;
        var rest = label.LocalScale;
        hud.ScoreAnimation2048();
        h.Host.Frames(3);
        // Sampled mid-pulse, with the label enlarged. A second call that took this size as its
        // resting one would leave the label too big, which the exact comparison with the first
        // scale catches.
        var mid = label.LocalScale;
        hud.ScoreAnimation2048();
        Assert.True(hud.scoreAnimating2048);
        h.Host.Frames(20);
        Assert.False(hud.scoreAnimating2048);
        Assert.Equal(rest, label.LocalScale);
        Assert.True(mid.X > rest.X);
    }
}

public class RestartButtonTests
{
    /// <summary>
    /// Not a control id: it marks the rows that answer with the key instead of a button.
    /// </summary>
    private const string BackKey = "Escape";

    /// <summary>
    /// The board is the four columns joined by "|", so "|||" is an empty one. The drop merges 2 and
    /// 2 into 3, worth 2^3 = 8, and a refusal must keep both.
    /// </summary>
    [Theory]
    [InlineData(false, LevelManager.ConfirmButton, "|||", 0)]
    [InlineData(false, LevelManager.CancelButton, ",3|||", 8)]
    [InlineData(false, BackKey, ",3|||", 8)]
    [InlineData(true, LevelManager.ConfirmButton, "|||", 0)]
    [InlineData(true, LevelManager.CancelButton, ",3|||", 8)]
    [InlineData(true, BackKey, ",3|||", 8)]
    public void New_game_button_and_F2_ask_before_they_throw_the_game_away(bool byKey, string answer, string board, int score)
    {
        using var h = new GameHarness();
        h.SetBoard(new[] { ",2", "", "", "" }, ",2,1");
        Assert.True(h.Drop(0));
        if (byKey) h.Host.TapKey(Key.F2);
        else Assert.True(h.Host.Press(LevelManager.RestartButton));
        // Escape has no control of its own, so the cancel button stands as proof that the question
        // is up.
        Assert.NotNull(h.Runtime.Ui.FindById(answer == BackKey ? LevelManager.CancelButton : answer));
        Assert.Equal(",3", h.Column(0)); // nothing lost before the answer
        // the board takes no drop while the question is up
        Assert.False(h.Driver.Drop(1));
        if (answer == BackKey) h.Host.TapKey(Key.Escape);
        else Assert.True(h.Host.Press(answer));
        // Escape must be used up by the question and not go on to ask the game to quit.
        Assert.False(h.Runtime.QuitRequested);
        h.Host.Frames(2);
        Assert.True(h.Driver.WaitIdle());
        Assert.Equal(board, string.Join("|", Enumerable.Range(0, 4).Select(h.Column)));
        Assert.Equal(score, h.Score);
    }

    [Fact]
    public void F2_on_a_board_with_nothing_played_deals_a_new_game_at_once()
    {
        using var h = new GameHarness();
        // Taken after the boot's own loads, so exactly one more means the new game was dealt by a
        // single scene load.
        var loads = h.Runtime.Scenes.LoadCount;
        h.Host.TapKey(Key.F2);
        h.Host.Frames(2);
        Assert.True(h.Driver.WaitIdle());
        Assert.Null(h.Runtime.Ui.FindById(LevelManager.ConfirmButton));
        Assert.Equal(loads + 1, h.Runtime.Scenes.LoadCount);
    }
}
