/*
 * Assembles the object trees of the discard pile and of the undo and refresh buttons, then hands
 * the parts to the components that run them. Build calls one builder per power-up; both buttons
 * share RoundButton, and Child makes the nested objects. Nothing here reacts to play: that is left
 * to DiscardButton, UndoButton and CardRefresh. Which object a part sits on matters, because some
 * parts are switched by renderer and others with their whole object.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Builds the three power-ups of the game screen beside the deck: the discard pile on its left, with the
/// deck in the board's panel, and the undo and refresh buttons stacked on its right, in the bottom row.
/// </summary>
public static class PowerupWidgets
{
    /// <summary>Centre of the discard pile, beside the deck.</summary>
    public static readonly Vector2 PileAt = new(-2.75f, -8.6f);
    public static readonly Vector2 PileSize = new(1.45f, 3.3f);
    /// <summary>While a card is dragged only the pile's lower part takes it: a card carried by on its way to a column stays out.</summary>
    public static readonly Vector2 PileDragSize = new(1.45f, 1.15f);
    /// <summary>
    /// Measured from the pile's centre: the drag box spans -1.645 to -0.495 (-1.07 plus and minus
    /// 0.575), so its bottom stays almost level with the pile's own at -1.65. Work this out again
    /// when PileSize or PileDragSize changes.
    /// </summary>
    public static readonly Vector2 PileDragOffset = new(0f, -1.07f);
    /// <summary>The pile's two slots, top first.</summary>
    public static readonly float[] SlotY = { 0.75f, -0.75f };
    /// <summary>
    /// At 1.3 high on centres 1.5 apart, the slots leave 0.2 between them and 0.25 to the pile's
    /// top and bottom (1.65 - 0.75 - 0.65).
    /// </summary>
    public static readonly Vector2 SlotSize = new(1.15f, 1.3f);

    /// <summary>The buttons' places in the bottom row (which stands at the deck's height).</summary>
    public static readonly Vector2 UndoAt = new(2.75f, 0.75f);
    /// <summary>
    /// The two centres are 1.5 apart and ButtonSize is 1.3, which leaves 0.2 between the buttons; a
    /// size above 1.5 would make them overlap.
    /// </summary>
    public static readonly Vector2 RefreshAt = new(2.75f, -0.75f);
    public const float ButtonSize = 1.3f;

    /// <summary>
    /// Base of a round button's stack: disc 300, icon 301, badge discs 302, badge contents 303.
    /// </summary>
    private const int Order = 300;
    private const int Layer = 1;
    /// <summary>
    /// Hex EB6100 is 235, 97, 0, the same orange as DiscardButton.UsedColor. The two are written
    /// separately, so changing one does not change the other.
    /// </summary>
    private static readonly Color BadgeColor = Color.FromHex("#EB6100");

    public sealed record Widgets(DiscardButton Pile, UndoButton Undo, CardRefresh Refresh);

    /// <summary>
    /// A null levels is allowed: CardRefresh then looks up LevelSystem.instance in its Start.
    /// </summary>
    public static Widgets Build(Runtime rt, LevelSystem? levels, Transform gamePanel, Transform bottomRow) =>
        new(BuildPile(rt, gamePanel), BuildUndo(rt, bottomRow), BuildRefresh(rt, levels, bottomRow));

    private static DiscardButton BuildPile(Runtime rt, Transform? gamePanel)
    {
        var obj = rt.CreateObject("Discard", gamePanel);
        obj.Tag = Layers.DiscardTag;
        obj.Layer = Layers.Board;
        // Position, not LocalPosition as for the buttons and child parts: PileAt is not an offset
        // within the panel.
        obj.Transform.Position = new Vector3(PileAt, 0);
        // the frame and the caption take the theme's ink (the HUD colours them with the slots' frames)
        var border = obj.AddComponent(new SpriteRenderer { Sprite = Sprites.Slot, Size = PileSize, Color = new Color(1f, 1f, 1f, 0.28f), SortingOrder = -1 });
        var glow = Child(rt, obj, "Glow", Vector2.Zero).AddComponent(new SpriteRenderer
        {
            Sprite = Sprites.CardGlow, Size = PileSize + new Vector2(0.9f, 0.9f), Color = new Color(1f, 0.95f, 0.6f, 0.8f), SortingOrder = 0,
        });
        // Stays off until DiscardButton.OnContactBegin sees the dragged card touch a pile that
        // still has room.
        glow.Enabled = false;
        var caption = Child(rt, obj, "Caption", new Vector2(0f, PileSize.Y / 2f + 0.2f))
            .AddComponent(new TextRenderer { Text = I18n.T("discard.caption"), FontSize = 0.32f, Bold = true, Color = new Color(1f, 1f, 1f, 0.7f), SortingOrder = Order, SortingLayer = Layer });

        // One index means the same slot in all four arrays. DiscardButton takes its limit from the
        // length of sR, so the entries in SlotY set the pile's capacity: with two, a third discard
        // is refused.
        var markers = new SpriteRenderer[SlotY.Length];
        var crosses = new SpriteRenderer?[SlotY.Length];
        var items = new SceneObject?[SlotY.Length];
        var counts = new TextRenderer?[SlotY.Length];
        for (var i = 0; i < SlotY.Length; i++)
        {
            var slot = Child(rt, obj, "Slot " + i, new Vector2(0f, SlotY[i]));
            markers[i] = Child(rt, slot, "Marker", Vector2.Zero).AddComponent(UiKit.ControlRect(SlotSize, layer: 0, order: 2, DiscardButton.FreeColor));
            var cross = Child(rt, slot, "Cross", Vector2.Zero).AddComponent(new SpriteRenderer { Sprite = Sprites.IconClose, Size = new Vector2(0.6f, 0.6f), SortingOrder = 3 });
            cross.Enabled = false;
            crosses[i] = cross;
            // The count hangs under the item object, so one SetActive on it switches icon and
            // number together. The cross is switched by its renderer's Enabled instead.
            var item = Child(rt, slot, "Item", Vector2.Zero);
            item.AddComponent(new SpriteRenderer { Sprite = Sprites.IconDiscard, Size = new Vector2(0.62f, 0.62f), SortingOrder = 3 });
            counts[i] = Child(rt, item, "Count", new Vector2(0.38f, 0.42f)).AddComponent(new TextRenderer { Text = "1", FontSize = 0.34f, Bold = true, SortingOrder = 4 });
            items[i] = item;
        }
        var box = obj.AddComponent(new BoxCollider2D { Size = PileSize });
        // The tap area has its own size: changeCollider shrinks only the box during a drag, and a
        // full pile may disable only the box.
        var button = obj.AddComponent(new UiButton { Id = DiscardButton.ButtonId, Size = PileSize, Priority = 50 });
        // The fields are filled before AddComponent receives the component, so its Awake finds the
        // markers to count and the button to subscribe to.
        return obj.AddComponent(new DiscardButton
        {
            itemIcos = items, itemCounts = counts, sR = markers, xIcons = crosses, border = border, cardDropGlow = glow,
            discardText = caption, box = box, button = button,
            originOffset = Vector2.Zero, originSize = PileSize, dragOffset = PileDragOffset, dragSize = PileDragSize,
        });
    }

    private static UndoButton BuildUndo(Runtime rt, Transform? row)
    {
        var (obj, icon, video, count) = RoundButton(rt, row, "Undo", UndoAt, Sprites.IconUndo);
        var button = obj.AddComponent(new UiButton { Id = UndoButton.ButtonId, Size = new Vector2(ButtonSize, ButtonSize), Priority = 50 });
        return obj.AddComponent(new UndoButton { Count = count, undoIcon = icon, videoIcon = video, undoButton = button });
    }

    private static CardRefresh BuildRefresh(Runtime rt, LevelSystem? levels, Transform? row)
    {
        var (obj, icon, video, count) = RoundButton(rt, row, "Refresh", RefreshAt, Sprites.IconRefresh);
        var button = obj.AddComponent(new UiButton { Id = CardRefresh.ButtonId, Size = new Vector2(ButtonSize, ButtonSize), Priority = 50 });
        // The disc is the only SpriteRenderer placed on obj itself, the others being on children,
        // so this lookup yields the background.
        return obj.AddComponent(new CardRefresh
        {
            background = obj.GetComponent<SpriteRenderer>(), cardRefreshIcon = icon, cardVideoIcon = video, cardRefreshCount = count,
            boxCollider = button, levelSystem = levels,
        });
    }

    /// <summary>A round button with its icon, a video icon in a corner and a count badge in the other.</summary>
    private static (SceneObject Obj, SpriteRenderer Icon, SpriteRenderer Video, TextRenderer Count) RoundButton(Runtime rt, Transform? row, string name, Vector2 at, string icon)
    {
        var obj = rt.CreateObject(name, row);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        var disc = obj.AddComponent(new SpriteRenderer { Sprite = Sprites.Circle, Size = new Vector2(ButtonSize, ButtonSize), Color = RoundButtonDisc.OnLight, SortingOrder = Order, SortingLayer = Layer });
        obj.AddComponent(new RoundButtonDisc { disc = disc });
        var iconR = Child(rt, obj, "Icon", Vector2.Zero).AddComponent(new SpriteRenderer { Sprite = icon, Size = new Vector2(0.75f, 0.75f), SortingOrder = Order + 1, SortingLayer = Layer });
        var badge = Child(rt, obj, "Video", new Vector2(0.5f, 0.5f));
        // This renderer is returned as Video because Show switches its owner, the badge object,
        // and the camera icon beneath goes with it.
        var video = badge.AddComponent(new SpriteRenderer { Sprite = Sprites.Circle, Size = new Vector2(0.62f, 0.62f), Color = new Color(0.1f, 0.12f, 0.18f, 0.85f), SortingOrder = Order + 2, SortingLayer = Layer });
        Child(rt, badge, "Icon", Vector2.Zero).AddComponent(new SpriteRenderer { Sprite = Sprites.IconVideo, Size = new Vector2(0.4f, 0.4f), Color = Color.FromHex("#F7DC6F"), SortingOrder = Order + 3, SortingLayer = Layer });
        badge.SetActive(false);
        var countObj = Child(rt, obj, "Count", new Vector2(-0.5f, 0.5f));
        countObj.AddComponent(new SpriteRenderer { Sprite = Sprites.Circle, Size = new Vector2(0.5f, 0.5f), Color = BadgeColor, SortingOrder = Order + 2, SortingLayer = Layer });
        // Shares its object with the orange disc, so hiding the count through Show hides the disc
        // too.
        var count = countObj.AddComponent(new TextRenderer { Text = "0", FontSize = 0.34f, Bold = true, SortingOrder = Order + 3, SortingLayer = Layer });
        return (obj, iconR, video, count);
    }

    private static SceneObject Child(Runtime rt, SceneObject parent, string name, Vector2 at)
    {
        var obj = rt.CreateObject(name, parent.Transform);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        return obj;
    }
}
