/*
 * Keeps a multiplier badge's text, tint and visibility in step with its value, and its position in
 * step with an anchor object. Setting or raising the value stores it through PrefsManager before
 * the badge is redrawn. Update moves the badge onto imgPos and then sets adjust, the shared flag
 * that lets the other methods show the body; hiding below 2 doesn't wait for it.
 */
using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The badge that shows the game multiplier as "x" + value, hidden below 2.</summary>
public sealed class CardMultiplierAlt : Component
{
    public Color[] colors = { new(0.55f, 0.6f, 0.7f) };
    public int multiplier = 1;
    public SpriteRenderer? body;
    public TextRenderer? score;
    public TextRenderer? Bonus;
    public SceneObject? imgPos;
    public bool adjust;

    public void SetMultiplier(int m)
    {
        multiplier = m;
        StoreMultiplier(Runtime, m);
        UpdateValue();
    }

    public void IncrementMultiplier()
    {
        multiplier += 1;
        StoreMultiplier(Runtime, multiplier);
        if (multiplier > 1)
        {
            if (adjust) SetBodyVisible(true);
            UpdateValue();
        }
    }

    public void UpdateValue()
    {
        if (multiplier < 2)
        {
            SetBodyVisible(false);
            return;
        }
        if (adjust) SetBodyVisible(true);
        if (score is not null) score.Text = "x" + multiplier.ToString(CultureInfo.InvariantCulture);
        // The multiplier itself is the index, capped at the last entry: with five colours, 2 takes
        // colors[2] and 7 takes colors[4].
        if (body is not null && colors.Length > 0) body.Color = colors[Math.Clamp(multiplier, 0, colors.Length - 1)];
    }

    public void SetTextForAnimation()
    {
        if (adjust) SetBodyVisible(true);
        // Bonus and score swap at 2, so exactly one is enabled when both are set.
        if (Bonus is not null) Bonus.Enabled = multiplier < 2;
        if (score is not null) score.Enabled = multiplier >= 2;
    }

    public void EnableBodyForAnimation()
    {
        if (adjust) SetBodyVisible(true);
    }

    public void UpdateColor() { }

    protected override void Update()
    {
        if (adjust) SetBodyVisible(multiplier > 1);
        if (imgPos is null) return;
        // The parent is moved when there is one, carrying the badge's siblings along.
        var parent = Transform.Parent ?? Transform;
        var target = imgPos.Transform.Position;
        var here = parent.Position;
        if (MathF.Abs(here.X - target.X) < 1e-4f && MathF.Abs(here.Y - target.Y) < 1e-4f)
        {
            if (body is not null && !body.Enabled) SetBodyVisible(multiplier > 1);
            return;
        }
        // Only X and Y follow the target; keeping Z preserves the badge's depth.
        parent.Position = new System.Numerics.Vector3(target.X, target.Y, here.Z);
        adjust = true;
    }

    private void SetBodyVisible(bool visible)
    {
        if (body is not null) body.Owner.SetActive(visible);
    }

    /// <summary>Stores M; the first time a value is reached on this device it is marked and reported once.</summary>
    public static void StoreMultiplier(Runtime runtime, int m) => PrefsManager.SetMultiplier(m);
}
