using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>The replay window's playback (steps, seeking, the end) on a headless runtime, the viewer's keys fed as the window feeds them.</summary>
public sealed class ReplayViewTests : IDisposable
{
    private readonly TempFolder _temp = new("replay-view");
    private readonly List<HeadlessHost> _hosts = new();

    public void Dispose()
    {
        foreach (var h in _hosts)
            if (!h.Runtime.IsShutDown) h.Quit();
        _temp.Dispose();
    }

    /// <summary>Eight drops, then the game given up for a new one.</summary>
    private Replay Record()
    {
        var data = Path.Combine(_temp.Path, "played");
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, Seed = 12, Log = new Log { EchoToConsole = false } }, rt => GameApp.Boot(rt));
        var driver = new GameDriver(host);
        for (var i = 0; i < 8; i++) driver.Drop(i * 3 % 4);
        host.TapKey(Key.F2);
        Assert.True(host.Press(LevelManager.ConfirmButton));
        host.Quit();
        return Replay.Load(Assert.Single(ReplayFolder.List(data)), out _)!;
    }

    private Runtime Boot(ReplayPlayer player)
    {
        var host = new HeadlessHost(player.Options, player.Boot);
        _hosts.Add(host);
        return host.Runtime;
    }

    private static string Board() =>
        string.Join("/", Enumerable.Range(0, 4).Select(c => GameManager.instance!.currentSlots[c].GetComponent<Card>()!.CollectColumn()));

    private static void Tap(ReplayView view, Key key, ref Runtime rt, Func<Runtime> current)
    {
        view.Keys.QueueKey(key, true);
        view.Play(rt, 0);
        rt = current();
        view.Keys.QueueKey(key, false);
        view.Play(rt, 0);
    }

    [Fact]
    public void Paused_steps_go_a_move_at_a_time_both_ways_and_a_game_given_up_ends_on_its_last_board()
    {
        var replay = Record();
        Assert.Equal(8, replay.Moves);
        var log = new Log { EchoToConsole = false };
        var first = new ReplayPlayer(replay, log);
        var rt = Boot(first);
        Runtime? latest = rt;
        using var view = new ReplayView(first, log, DateTime.UtcNow, fresh => latest = Boot(fresh));
        view.Attach(rt);
        Func<Runtime> current = () => latest!;

        Tap(view, Key.P, ref rt, current);
        Assert.True(view.Paused);
        var boards = new List<string> { Board() };
        for (var move = 1; move <= 3; move++)
        {
            Tap(view, Key.Right, ref rt, current);
            Assert.Equal(move, view.Move);
            Assert.True(GameManager.instance!.IsIdle);
            boards.Add(Board());
        }
        Assert.Equal(3, boards.Distinct().Count() - 1);
        // back one move: the game played again from its start, in a runtime of its own, to the same board
        Tap(view, Key.Left, ref rt, current);
        Assert.NotSame(rt, _hosts[0].Runtime);
        Assert.Equal((2, boards[2]), (view.Move, Board()));
        Tap(view, Key.Right, ref rt, current);
        Assert.Equal((3, boards[3]), (view.Move, Board()));

        // played on to the end: the game given up stays on its board, in its theme, under the closing card
        Tap(view, Key.P, ref rt, current);
        for (var i = 0; i < 10_000 && !view.AtEnd; i++) view.Play(rt, 1.0 / 15);
        view.Play(rt, 1.0 / 60);
        Assert.True(view.AtEnd);
        Assert.Equal(8, view.Move);
        Assert.Equal(GameScene.Name, rt.Scenes.ActiveScene);
        // (a new game would have an empty board)
        Assert.Contains(Enumerable.Range(0, 4), c => GameManager.instance!.ColumnSize[c] > 0);
        var overlay = rt.FindObjectOfType<ReplayOverlay>()!;
        Assert.True(overlay.CardShown);
        Assert.Equal(replay.Score.ToDisplay(), overlay.reached!.Text);

        // the closing card takes the keys: WATCH AGAIN first, any arrow or Tab to the other button, Enter presses
        Assert.Equal(ReplayOverlay.AgainButton, overlay.FocusedButton);
        Tap(view, Key.Down, ref rt, current);
        Assert.Equal(ReplayOverlay.CloseButton, overlay.FocusedButton);
        Tap(view, Key.Tab, ref rt, current);
        Assert.Equal(ReplayOverlay.AgainButton, overlay.FocusedButton);
        Tap(view, Key.Enter, ref rt, current);
        Assert.False(view.AtEnd);
        Assert.Equal(0, view.Move);
        for (var i = 0; i < 10_000 && !view.AtEnd; i++) view.Play(rt, 1.0 / 15);
        view.Play(rt, 1.0 / 60);
        overlay = rt.FindObjectOfType<ReplayOverlay>()!;
        Assert.True(overlay.CardShown);
        // paused there, Left is the card's too: no step back from under it
        Tap(view, Key.P, ref rt, current);
        Tap(view, Key.Left, ref rt, current);
        Assert.Equal((true, 8, ReplayOverlay.CloseButton), (view.AtEnd, view.Move, overlay.FocusedButton));
        view.Keys.QueueKey(Key.Enter, true);
        Assert.False(view.Play(rt, 0));
    }
}
