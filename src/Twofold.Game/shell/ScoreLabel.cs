using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A plain readout of the score and the best score, until the full HUD is in.</summary>
public sealed class ScoreLabel : Component
{
    public TextRenderer? score;
    public TextRenderer? best;
    private int _shownScore = int.MinValue, _shownBest = int.MinValue;

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        var s = gm.GetScore();
        var b = gm.GetHighScore();
        // only rebuild the strings when the numbers change
        if (s != _shownScore && score is not null) score.Text = s.ToString("N0", CultureInfo.CurrentCulture);
        if (b != _shownBest && best is not null) best.Text = "BEST " + b.ToString("N0", CultureInfo.CurrentCulture);
        _shownScore = s;
        _shownBest = b;
    }
}
