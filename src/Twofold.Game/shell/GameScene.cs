using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Builds the scene "Game": camera, the four base slots in one row and the deck's place below them.</summary>
public static class GameScene
{
    /// <summary>World x of the four base slots, left to right.</summary>
    public static readonly float[] ColumnX = { -3.9f, -1.3f, 1.3f, 3.9f };
    /// <summary>World y of the base slots' row: near the top, leaving room for ten cards below.</summary>
    public const float SlotRowY = 7.4f;
    /// <summary>Where the deck's current card rests.</summary>
    public static readonly Vector2 DeckPosition = new(0f, -8.6f);
    public const float CameraHalfHeight = 11f;
    public static readonly Vector2 CardSize = new(2.4f, 3.36f);

    public static void Build(Runtime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { OrthographicSize = CameraHalfHeight, Background = new Color(0.12f, 0.14f, 0.2f) });

        for (var c = 0; c < 4; c++)
        {
            var slot = rt.CreateObject("Slot " + c);
            slot.Transform.Position = new Vector3(ColumnX[c], SlotRowY, 0);
            slot.AddComponent(new SpriteRenderer { Sprite = Sprites.Slot, Size = CardSize, Color = new Color(1, 1, 1, 0.35f), SortingOrder = 0 });
        }

        var deck = rt.CreateObject("Deck");
        deck.Transform.Position = new Vector3(DeckPosition, 0);
        deck.AddComponent(new SpriteRenderer { Sprite = Sprites.Slot, Size = CardSize, Color = new Color(1, 1, 1, 0.25f) });
    }
}
