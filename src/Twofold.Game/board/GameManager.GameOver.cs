using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The end of a game: the one second chance a game gets, the end sequence and the exploding board.</summary>
public sealed partial class GameManager
{
    public const string SecondChancePlacement = "rewardOfSecondChance";

    /// <summary>The second-chance panel (set in the scene).</summary>
    public SecondChancePanel? secondChance;

    public bool IsSecondChanceShown => secondChance is not null && secondChance.Owner.ActiveSelf;

    public void ShowSecondChanceUI(bool show)
    {
        if (show) GameEvents.Report(Runtime, "resurrection");
        secondChance?.Owner.SetActive(show);
    }

    /// <summary>The player chose the video.</summary>
    public void WatchSecondChanceVideo()
    {
        ShowSecondChanceUI(false);
        if (!Advertising.IsRewardedAdReady())
        {
            EndGame();
            return;
        }
        Advertising.ShowRewardedAd(SecondChancePlacement, OnRewardedAdCompleted);
    }

    /// <summary>The video's result: "3" means it was not watched to the end.</summary>
    public int OnRewardedAdCompleted(string result)
    {
        if (result == "3") EndGame();
        else SecondChanceReset();
        return 1;
    }

    public void NoAdSecondChance()
    {
        ShowSecondChanceUI(false);
        SecondChanceReset();
    }

    public void UseSecondChanceToken() => SecondChanceReset();

    /// <summary>Blows the top three cards off every column; play goes on once they are gone.</summary>
    public void SecondChanceReset()
    {
        GameEvents.Report(Runtime, "videoresurrection");
        var taken = new List<Card>();
        for (var c = 0; c < 4; c++)
        {
            for (var i = 0; i < secondChanceDestroyNo; i++)
            {
                var top = Board.Top(c);
                if (top.cardAbove is null) break; // never the base slot
                var beneath = top.cardAbove;
                if (top.box2d is not null) top.box2d.Enabled = false;
                beneath.ReactivateBox();
                // off the board at once: while it still flips away, no drop or bomb may count it as part of the column
                top.Owner.Tag = "Untagged";
                taken.Add(top);
            }
        }
        IsDeadEnd = false;
        _commitWanted = true;
        onGameReset?.Invoke();
        StartRoutine(FlipAway(taken, bomb: false, null));
    }

    /// <summary>The end sequence: the next start begins a new game, and the board explodes.</summary>
    public void EndGame()
    {
        ShowSecondChanceUI(false);
        if (lvlSys is not null) lvlSys.SetCurrentLevel(lvlSys.CurrentLevel);
        ResetGame();
        Global.GameSessionComplete();
        StartRoutine(RandomExplode());
    }

    /// <summary>
    /// Cards flip away in a snake over the columns, two rows at a time from the base up, faster and faster,
    /// then the deck; then "Fail". Every card takes part: a full column's top rows would otherwise stay on
    /// screen until the scene changes.
    /// </summary>
    private IEnumerator<WaitFor> RandomExplode()
    {
        Board.FlipsStarted();
        try
        {
            yield return WaitFor.NextFrame;
            var t = timeRange[1];
            var columns = new List<Card>[4];
            for (var c = 0; c < 4; c++) columns[c] = new List<Card>();
            var deck = new List<Card>();
            _tagged.Clear();
            Runtime.FindAllWithTag(Layers.CardTag, _tagged);
            foreach (var o in _tagged)
            {
                var card = o.GetComponent<Card>();
                if (card is null) continue;
                if (card.column is >= 0 and <= 3) columns[card.column].Add(card);
                else if (card.column == -1) deck.Add(card);
            }
            _tagged.Clear();
            var rows = 0;
            foreach (var list in columns)
            {
                list.Sort((a, b) => a.Index.CompareTo(b.Index));
                rows = Math.Max(rows, list.Count);
            }
            var order = new List<Card>();
            for (var p = 0; p < rows; p += 2)
            {
                for (var c = 0; c <= 3; c++)
                    if (p < columns[c].Count) order.Add(columns[c][p]);
                for (var c = 3; c >= 0; c--)
                    if (p + 1 < columns[c].Count) order.Add(columns[c][p + 1]);
            }
            order.AddRange(deck);
            // a card gone meanwhile may be out again as another (cards are pooled): its life says which
            var lives = order.ConvertAll(c => c.Owner.Life);
            for (var i = 0; i < order.Count; i++)
            {
                var card = order[i];
                if (card.GoneSince(lives[i])) continue;
                card.GameOver(false);
                t -= timeRange[0];
                yield return t > 0 ? WaitFor.Seconds(t) : WaitFor.NextFrame;
            }
            yield return WaitFor.Seconds(waitTime);
            Runtime.Scenes.LoadScene("Fail");
        }
        finally
        {
            Board.FlipsEnded();
        }
    }
}
