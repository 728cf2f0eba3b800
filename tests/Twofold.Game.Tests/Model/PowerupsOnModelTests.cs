/*
 * Plays the same game twice, once on screen through GameHarness and once on a bare BoardModel, and
 * requires both to give the same text for each step. Both sides start from one seed, and
 * GreedyChoice picks each drop from that side's own position, so an early difference tends to
 * spread into later moves. One test follows a script of drops, discards, undos and a refresh; the
 * other fills the board, takes the second chance and plays on. The screen run is finished and
 * disposed before the model run begins.
 */
using com.dralin.mylib;
using Twofold.Engine;
using Twofold.Game;
using Twofold.Game.Tests.Progression;

namespace Twofold.Game.Tests.Model;

/// <summary>The power-ups on the rules alone: a game with discards, undos and a refresh comes out as on screen.</summary>
public class PowerupsOnModelTests
{
    // what each move of the script is: d a drop where the greedy player would, x a discard, u an undo, r a refresh
    [Theory]
    [InlineData(1, "dddxdudddrddxxxddudddddxddddu")]
    [InlineData(4, "ddxuddrdxdddxxudddddddxdddddd")]
    public void Discards_undos_and_a_refresh_play_card_for_card_as_on_screen(int seed, string script)
    {
        var screen = new List<string>();
        using (var h = new GameHarness(seed, beforeBoot: rt =>
        {
            CareerTests.QuickTable(rt);
            // Must match UndoHeld = 2 on the model below, because the undo count is part of each
            // compared line.
            rt.Settings.SetInt(ItemManager.UNDO_KEY, 2);
        }))
        {
            h.Driver.WaitIdle();
            foreach (var move in script)
            {
                var gm = h.Gm;
                // Read before the press, so that an undo counts as done only when it used up an
                // item: 2 going to 1 is an undo, 0 staying at 0 is a refusal even if the button
                // reacted.
                var items = ItemManager.instance.UndoCount;
                var done = move switch
                {
                    'd' => h.Drop(GreedyChoice.Choose(gm.ToModel())),
                    'x' => h.Driver.Discard(out _),
                    // with no undo item left the button offers a video instead, which is not an undo
                    'u' => h.Driver.PressPowerUp(UndoButton.ButtonId, () => gm.UndoButton!.Acted, out _) && ItemManager.instance.UndoCount < items,
                    _ => h.Driver.PressPowerUp(CardRefresh.ButtonId, () => gm.refreshButton!.Acted, out _),
                };
                h.Driver.ClosePopups();
                // Compared as plain text, so its fields and their order must stay the same as in
                // the model's line below.
                screen.Add($"{move}{done}: {ModelCareerTests.ScenePosition(h.Gm)} score {h.Gm.GetScore()} x{PrefsManager.GetMultiplier()} pile {h.Gm.discardB!.count} undo {ItemManager.instance.UndoCount}");
            }
        }

        var b = new BoardModel(ModelCareerTests.QuickRules(), new GameRandom(seed), new PlayerState { UndoHeld = 2 });
        b.NewGame();
        var model = new List<string>();
        foreach (var move in script)
        {
            var done = move switch
            {
                'd' => b.Play(GreedyChoice.Choose(b)).Accepted,
                'x' => b.Discard(),
                'u' => b.Undo(),
                _ => b.Refresh(),
            };
            model.Add($"{move}{done}: {b.Describe()} score {b.Score} x{b.Player.Multiplier} pile {b.PileCount} undo {b.Player.UndoHeld}");
        }

        for (var i = 0; i < script.Length; i++)
            Assert.True(screen[i] == model[i], $"move {i}:\n  screen {screen[i]}\n  model  {model[i]}");
        // the scripts reach what they are meant to: a refused discard and undo, and each power-up taken
        Assert.Contains(model, m => m.StartsWith("xFalse", StringComparison.Ordinal) || m.StartsWith("uFalse", StringComparison.Ordinal));
        // The model's lines equal the screen's by now, so checking one list covers both. Each
        // script holds a single r, so that one refresh has to succeed.
        foreach (var kind in "xur") Assert.Contains(model, m => m.StartsWith(kind + "True", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_chance_plays_on_card_for_card_as_on_screen()
    {
        const int seed = 2, after = 30;
        var screen = new List<string>();
        using (var h = new GameHarness(seed, beforeBoot: CareerTests.QuickTable))
        {
            XAndro.instance!.jc!.Behaviour = new AdBehaviour(true, null);
            h.Driver.WaitIdle();
            while (!h.Gm.IsSecondChanceShown)
            {
                Assert.True(h.Drop(GreedyChoice.Choose(h.Gm.ToModel())), "a move was refused before the board filled");
                h.Driver.ClosePopups();
            }
            screen.Add(ModelCareerTests.ScenePosition(h.Gm));
            Assert.True(h.Host.Press(SecondChancePanel.WatchButton));
            h.Host.RunFor(ombrahandler.VideoSeconds);
            Assert.True(h.Host.Press(ombrahandler.CollectButtonId));
            h.Host.Step();
            h.Driver.WaitIdle();
            // Each position is recorded before its drop, so at most 30 are compared and the result
            // of the last drop is not.
            for (var i = 0; i < after && !h.Gm.endGame; i++)
            {
                screen.Add(ModelCareerTests.ScenePosition(h.Gm) + " score " + h.Gm.GetScore());
                h.Drop(GreedyChoice.Choose(h.Gm.ToModel()));
                h.Driver.ClosePopups();
            }
        }

        var b = new BoardModel(ModelCareerTests.QuickRules(), new GameRandom(seed));
        b.NewGame();
        while (!b.IsOver) Assert.True(b.Play(GreedyChoice.Choose(b)).Accepted);
        var model = new List<string> { b.Describe() };
        Assert.True(b.SecondChance());
        for (var i = 0; i < after && !b.IsOver; i++)
        {
            model.Add(b.Describe() + " score " + b.Score);
            b.Play(GreedyChoice.Choose(b));
        }
        // Equal lists also have equal lengths, so a game that ends early must end after the same
        // number of drops on both sides.
        Assert.Equal(screen, model);
    }
}
