using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The second badge for the game multiplier, for scenes that place it: value + "x" in the level's colour,
/// a dimmed face below 2. The game controller does not drive it.
/// </summary>
public sealed class CardMultiplier : Component
{
    public int multiplier = 1;
    public SpriteRenderer? InAcitve;
    public TextRenderer? InactiveText;
    public SpriteRenderer? Active;
    public TextRenderer? Bonus;
    public TextRenderer? score;
    public SpriteRenderer? body;
    public Color[] cardColors = Array.Empty<Color>();

    public void SetMultiplier(int m)
    {
        multiplier = m;
        PrefsManager.SetMultiplier(m);
        UpdateValue();
    }

    public void IncrementMultiplier()
    {
        multiplier += 1;
        PrefsManager.SetMultiplier(multiplier);
        UpdateValue();
    }

    public void UpdateValue()
    {
        var active = multiplier >= 2;
        if (InAcitve is not null) InAcitve.Enabled = !active;
        if (Active is not null)
        {
            Active.Enabled = active;
            Active.Color = LevelSystem.instance?.GetCurrentLevelColor() ?? Color.White;
        }
        if (score is not null)
        {
            score.Enabled = active;
            score.Text = multiplier.ToString(CultureInfo.InvariantCulture) + "x";
        }
        if (Bonus is not null) Bonus.Enabled = active;
    }
}
