/*
 * Assembles the level-up, power-up and item-reward popups in code. Each builder asks UiKit for a
 * modal, fills its content with labels, sprites and a button, attaches the component that runs the
 * popup with references to the parts it drives, then finishes the modal. Build hands the results
 * to the popup manager, and the reward popup to the game manager too. FlyTo is a separate step
 * that needs the reward popup and the power-up widgets to exist already. Captions are looked up
 * once, while building; labels created empty get no text here.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Builds the popup queue's panels on the game screen's canvas.</summary>
public static class PopupPanels
{
    /// <summary>Above the game screen's own panels; the queue shows one at a time.</summary>
    public const int Order = 60;

    /// <summary>
    /// Given to the reward popup as the duration of all three flights, so the icons share one pace.
    /// </summary>
    public const float FlightSeconds = 0.6f;

    /// <summary>
    /// The reward popup is built once and stored in both managers, so they act on the same
    /// instance.
    /// </summary>
    public static void Build(Runtime rt, Transform canvas, PopupManager popups, GameManager gm)
    {
        popups.LevelUpPanel = BuildLevelUp(rt, canvas);
        popups.PowerUpPanel = BuildPowerUp(rt, canvas);
        var popUp = BuildItemReward(rt, canvas);
        popups.popUp = popUp;
        gm.popUp = popUp;
    }

    /// <summary>The rewards fly to the power-up widgets and are granted through them, so their counts show at once.</summary>
    public static void FlyTo(ItemRewardPopup popUp, PowerupWidgets.Widgets widgets)
    {
        // The numbering must match the slots laid out in BuildItemReward: 0 refresh, 1 undo, 2
        // discard, whose widget is Pile. Swapping two targets would send an icon to another item's
        // widget.
        popUp.to0 = widgets.Refresh.Transform;
        popUp.to1 = widgets.Undo.Transform;
        popUp.to2 = widgets.Pile.Transform;
        popUp.addRefresh = widgets.Refresh.AddCount;
        popUp.addDiscard = widgets.Pile.AddCount;
    }

    /// <summary>
    /// Takes the modal's last child as the parent for a popup's parts. The builders call it
    /// straight after UiKit.Panel, since any child added to the modal in between would be picked
    /// instead; a modal with no children would throw.
    /// </summary>
    private static Transform Content(SceneObject modal) => modal.Transform.Children[^1];

    public static LevelUpPanel BuildLevelUp(Runtime rt, Transform canvas)
    {
        var modal = UiKit.Panel(rt, canvas, PopupManager.LevelUpKind, new Vector2(9.2f, 10.4f), Order);
        var t = Content(modal);
        UiKit.Title(rt, t, I18n.T("levelup.title"), new Vector2(0, 3.7f), order: Order + 10);
        var badge = rt.CreateObject("Badge", t);
        badge.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        // The ring is a larger disc behind the badge: 4.1 against 3.7 across leaves a rim 0.2
        // wide. Sorting orders 70, 71 and 72 put the ring, the disc and the level number on top of
        // one another, although the ring is a child of the badge.
        rt.CreateObject("Ring", badge.Transform).AddComponent(new SpriteRenderer { Sprite = Sprites.Circle, Size = new Vector2(4.1f, 4.1f), Color = new Color(1, 1, 1, 0.9f), SortingLayer = UiKit.PanelLayer, SortingOrder = Order + 10 });
        var image = badge.AddComponent(new SpriteRenderer { Sprite = Sprites.Circle, Size = new Vector2(3.7f, 3.7f), SortingLayer = UiKit.PanelLayer, SortingOrder = Order + 11 });
        var level = UiKit.Label(rt, badge.Transform, "Level", "", Vector2.Zero, 1.8f, LevelColor.DarkInk, order: Order + 12, bold: true);
        UiKit.Label(rt, t, "Caption", I18n.T("levelup.caption"), new Vector2(0, -2.1f), 0.48f, new Color(1, 1, 1, 0.8f), order: Order + 10).MaxWidth = 8.2f;
        var close = UiKit.Button(rt, t, LevelUpPanel.CloseButton, I18n.T("levelup.close"), new Vector2(0, -3.8f), new Vector2(6f, 1.4f), UiKit.Accent, Order + 10);
        close.AnswersBack = true;
        var panel = modal.AddComponent(new LevelUpPanel
        {
            Type = PopupType.LevelUp, CurrentImage = image, CurrentLevel = level, content = t,
            explosion = CardTemplates.CreateEffect("LevelUpExplosion", 36, 9f, 0.45f, UiKit.Accent, 0.8f, UiKit.OverlayLayer),
        });
        // Wired only now because the button is made before the panel whose Hide it calls.
        close.Clicked += panel.Hide;
        // Finish is the last step in each builder, once the content, the component and the click
        // handler are in place.
        UiKit.Finish(modal);
        return panel;
    }

    public static PowerUpPanel BuildPowerUp(Runtime rt, Transform canvas)
    {
        var modal = UiKit.Panel(rt, canvas, PopupManager.PowerUpKind, new Vector2(9.2f, 12f), Order);
        var t = Content(modal);
        UiKit.Title(rt, t, I18n.T("powerup.title"), new Vector2(0, 4.8f), order: Order + 10);
        var card = BuildCard(rt, t, new Vector2(0, 1.5f), Order + 10);
        // The name and help labels start empty; PowerUpPanel.Show fills them for the kind being
        // introduced.
        var desc = UiKit.Label(rt, t, "Name", "", new Vector2(0, -1.3f), 0.8f, order: Order + 10, bold: true);
        var help = UiKit.Label(rt, t, "Help", "", new Vector2(0, -2.4f), 0.5f, new Color(1, 1, 1, 0.8f), order: Order + 10);
        help.MaxWidth = 8.2f;
        var close = UiKit.Button(rt, t, PowerUpPanel.CloseButton, I18n.T("powerup.close"), new Vector2(0, -4.3f), new Vector2(6f, 1.4f), UiKit.Accent, Order + 10);
        close.AnswersBack = true;
        // The braces after cardList add the card to the list the panel already created; they don't
        // replace it. The panel redraws every card in that list.
        var panel = modal.AddComponent(new PowerUpPanel { Type = PopupType.PowerUP, cardList = { card }, lblDesc = desc, lblHelp = help, content = t });
        close.Clicked += panel.Hide;
        UiKit.Finish(modal);
        return panel;
    }

    /// <summary>A card picture laid out as the board's cards are: number on top, the kind's icon below.</summary>
    public static UICard BuildCard(Runtime rt, Transform parent, Vector2 at, int order)
    {
        var obj = rt.CreateObject("Card", parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        // Scales the whole card, so the sizes and offsets below are in unscaled card units.
        obj.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1f);
        // Adds one sprite on a child object. The sprite may be null: the icon parts start that
        // way, and UICard.SetData picks their sprites and enables only those that have one.
        SpriteRenderer Part(Transform p, string name, string? sprite, Vector2 size, int o, Vector2 offset = default)
        {
            var part = rt.CreateObject(name, p);
            part.Transform.LocalPosition = new Vector3(offset, 0);
            return part.AddComponent(new SpriteRenderer { Sprite = sprite, Size = size, SortingLayer = UiKit.PanelLayer, SortingOrder = o });
        }
        var size = CardTemplates.CardSize;
        // The border is 0.12 larger than the body in both directions, so 0.06 shows on each side,
        // or 0.075 after the card's scale.
        var border = Part(obj.Transform, "Border", Sprites.CardBorder, size + new Vector2(0.12f, 0.12f), order);
        var body = Part(obj.Transform, "Body", Sprites.CardBody, size, order + 1);
        // The "2" agrees with UICard's default value of 1; SetData changes the number's colour and
        // visibility but not its text.
        var number = rt.CreateObject("Number", obj.Transform).AddComponent(new TextRenderer { Text = "2", FontSize = 0.95f, Bold = true, SortingLayer = UiKit.PanelLayer, SortingOrder = order + 2 });
        number.Transform.LocalPosition = new Vector3(0f, 1.02f, 0f);
        var holder = rt.CreateObject("Icon", obj.Transform);
        // UICard moves the icon inside this holder, not the holder itself: an undo icon stays at
        // -0.35 on the card, while another kind's, lifted by 0.3, lands at -0.05.
        holder.Transform.LocalPosition = new Vector3(0f, -0.35f, 0f);
        var icoBody = Part(holder.Transform, "Body", null, new Vector2(1.5f, 1.5f), order + 3);
        var icoBorder = Part(holder.Transform, "Border", null, new Vector2(1.6f, 1.6f), order + 2);
        var ico = Part(holder.Transform, "Icon", null, new Vector2(1.15f, 1.15f), order + 4);
        // icoSize repeats the icon's 1.15 because PlaceIcon resets the size from it on each draw;
        // a kind other than undo is then scaled by 1.5 to 1.725.
        return obj.AddComponent(new UICard
        {
            cardBorder = border, cardBody = body, cardNumber = number,
            powerUpIcoBorder = icoBorder, powerUpIcoBody = icoBody, powerUpIco = ico, icoSize = new Vector2(1.15f, 1.15f),
        });
    }

    public static PopUp BuildItemReward(Runtime rt, Transform canvas)
    {
        var modal = UiKit.Panel(rt, canvas, PopupManager.ItemRewardKind, new Vector2(9.6f, 10.4f), Order);
        var t = Content(modal);
        // The same text as the title, 0.06 to the right and 0.06 lower, one sorting order beneath
        // it.
        var shadow = UiKit.Label(rt, t, "Title Shadow", I18n.T("itemreward.title"), new Vector2(0.06f, 3.64f), UiKit.TitleSize, new Color(0, 0, 0, 0.45f), order: Order + 9, bold: true);
        shadow.MaxWidth = UiKit.TitleWidth;
        var title = UiKit.Title(rt, t, I18n.T("itemreward.title"), new Vector2(0, 3.7f), order: Order + 10);
        var desc = UiKit.Label(rt, t, "Description", "", new Vector2(0, 2.5f), 0.55f, new Color(1, 1, 1, 0.85f), order: Order + 10);
        desc.MaxWidth = 8.6f;
        // Icons, names, items and flight targets are matched by index alone, so a reordering has
        // to be made in all of them, FlyTo included.
        var icons = new[] { Sprites.IconRefresh, Sprites.IconUndo, Sprites.IconDiscard };
        var names = new[] { I18n.T("itemreward.refresh"), I18n.T("itemreward.undo"), I18n.T("itemreward.discard") };
        var items = new SceneObject[3];
        var icos = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            // Gives -2.9, 0 and 2.9. With slots 2.9 apart, the 2.3 circles leave 0.6 between them
            // and the 2.8 names leave 0.1.
            var x = (i - 1) * 2.9f;
            var item = rt.CreateObject("Item " + i, t);
            item.Transform.LocalPosition = new Vector3(x, 0.1f, 0);
            item.AddComponent(new SpriteRenderer { Sprite = Sprites.Circle, Size = new Vector2(2.3f, 2.3f), Color = new Color(1, 1, 1, 0.12f), SortingLayer = UiKit.PanelLayer, SortingOrder = Order + 10 });
            // each name within its own slot, so a long one shrinks (or wraps) rather than reaching its neighbour's
            UiKit.Label(rt, item.Transform, "Name", names[i], new Vector2(0, -1.65f), 0.45f, order: Order + 10, bold: true).MaxWidth = 2.8f;
            items[i] = item;
            // the icon is the popup's own, not the item's: it leaves the item to fly to its widget
            var ico = rt.CreateObject("Icon " + i, t);
            // Both objects hang from the content, so the same position centres the icon on its
            // circle.
            ico.Transform.LocalPosition = new Vector3(x, 0.1f, 0);
            ico.AddComponent(new SpriteRenderer { Sprite = icons[i], Size = new Vector2(1.4f, 1.4f), SortingLayer = UiKit.PanelLayer, SortingOrder = Order + 12 });
            icos[i] = ico;
        }
        var tip = UiKit.Label(rt, t, "Tip", I18n.T("itemreward.tip"), new Vector2(0, -2.4f), 0.45f, new Color(1, 1, 1, 0.75f), order: Order + 10);
        tip.MaxWidth = 8.6f;
        var closeGroup = rt.CreateObject("Buttons", t);
        var collect = UiKit.Button(rt, closeGroup.Transform, PopUp.CollectButton, I18n.T("itemreward.collect"), new Vector2(0, -3.8f), new Vector2(6f, 1.4f), UiKit.Accent, Order + 10);
        collect.AnswersBack = true;
        var popUp = modal.AddComponent(new PopUp
        {
            tip = tip, txtTitle = title, txtTitleShadow = shadow, txtDesc = desc,
            item0 = items[0], item1 = items[1], item2 = items[2], ico0 = icos[0], ico1 = icos[1], ico2 = icos[2],
            duration0 = FlightSeconds, duration1 = FlightSeconds, duration2 = FlightSeconds, closeGroup = closeGroup,
        });
        // Collecting goes through the popup's reward handler, not straight to a Hide as in the
        // other two panels.
        collect.Clicked += popUp.OnGetReward;
        UiKit.Finish(modal);
        return popUp;
    }
}
