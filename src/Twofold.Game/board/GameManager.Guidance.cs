using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The board's side of the guided first game: its one-column layout, the power-ups kept out of it, and the way out into a real game.</summary>
public sealed partial class GameManager
{
    /// <summary>Local x of the single column of the guided game: the middle of the table.</summary>
    public const float FTEColumnX = 0f;

    /// <summary>Local x of column 0 in a real game.</summary>
    public const float FirstColumnX = -3.9f;

    /// <summary>The four tutorial hands, the guided game's first.</summary>
    public Tutorial?[] Hands => new[] { tutorial, refreshTutorial, undoTutorial, discardTutorial };

    /// <summary>Whether the discard pile has used every slot it has; false while the board has no pile.</summary>
    public bool DiscardExhausted => discardB?.IsDeplete() ?? false;

    /// <summary>The guided game's layout: one column in the middle, the other three hidden.</summary>
    public void ShowFTESlots()
    {
        for (var c = 1; c < 4; c++) originSlots[c]?.SetActive(false);
        MoveColumn(FTEColumnX);
    }

    /// <summary>Leaves the guided game: the four columns back in place, its cards gone, a new real game.</summary>
    public void EnterGame()
    {
        MoveColumn(FirstColumnX);
        for (var c = 1; c < 4; c++) originSlots[c]?.SetActive(true);
        _tagged.Clear();
        Runtime.FindAllWithTag(Layers.CardTag, _tagged);
        foreach (var o in _tagged) Runtime.Destroy(o);
        _tagged.Clear();
        RestartGame();
    }

    /// <summary>Column 0's base slot, and the highlights that go with it, to a local x; y and z stay.</summary>
    private void MoveColumn(float x)
    {
        var slot = originSlots[0];
        if (slot is not null)
        {
            var p = slot.Transform.LocalPosition;
            slot.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
        // the drag's highlight follows its column; the guided hand lights the column through highlight 1
        var glow0 = glowTrack.Length > 0 ? glowTrack[0] : null;
        if (glow0 is not null) glow0.Transform.LocalPosition = glow0.Transform.LocalPosition with { X = x };
        var glow1 = glowTrack.Length > 1 ? glowTrack[1] : null;
        if (glow1 is not null) glow1.Transform.LocalPosition = glow1.Transform.LocalPosition with { X = x == FTEColumnX ? x : GameScene.ColumnX[1] };
    }
}
