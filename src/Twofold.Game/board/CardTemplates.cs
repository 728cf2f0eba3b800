using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The card, card back, effect and chain-label templates of the game scene.</summary>
public static class CardTemplates
{
    /// <summary>Face size of a card in world units (5:7).</summary>
    public static readonly Vector2 CardSize = new(2.4f, 3.36f);

    /// <summary>Each card of a column rests this far below the one before: ten cards fit above the deck.</summary>
    public static readonly Vector3 AttachOffset = new(0f, -1.3f, 0f);

    /// <summary>Hit-box width of a placed card: a little under the column spacing, so columns never overlap.</summary>
    public static readonly Vector2 BoxSize = new(2.5f, 0f);

    /// <summary>Glide speed of a deck card: the fraction of the way covered per second of frame time.</summary>
    public const float CardSpeed = 12f;

    /// <summary>Sorting base of a dealt card before its first push: above any column (at most 10 × 6 + 6).</summary>
    public const int DeckOrder = 94;

    /// <summary>Where the step label appears relative to the growing card: over its number strip.</summary>
    public static readonly Vector3 FxOffset = new(0.9f, 1.0f, 0f);

    /// <summary>Where the chain-end label appears relative to the card that ends the chain.</summary>
    public static readonly Vector3 ComboOffset = new(0f, 2.2f, 0f);

    // Animation lengths in seconds at speed 1: quick enough that a chain of five stays under two seconds.
    public const float DealLength = 0.3f;
    public const float PlaceLength = 0.16f;
    public const float MoveUpLength = 0.2f;
    public const float ShrinkLength = 0.12f;
    public const float GrowLength = 0.2f;
    public const float FlipLength = 0.22f;
    public const float Flip2048Length = 0.35f;
    public const float CardBackLength = 0.3f;

    /// <summary>The card; pooled, as every deal makes one and every merge throws one away (see <see cref="Card"/> for its reset).</summary>
    public static Template CreateCard(Template cardBack, Template merge, Template wild, Template bomb, Template fx2048) =>
        new("Card", obj =>
        {
            obj.Tag = Layers.CardTag;
            obj.Layer = Layers.Deck;
            var rt = obj.Runtime;

            var box = obj.AddComponent(new BoxCollider2D { Size = Card.RestingBoxSize, Offset = Card.RestingBoxOffset });
            var anim = new AnimationController { DefaultState = "Card Idle" };
            AddCardStates(anim);
            obj.AddComponent(anim);

            var shadow = Part(rt, obj, CardLook.ShadowName, Sprites.CardShadow, CardSize + new Vector2(0.7f, 0.7f));
            shadow.Color = new Color(0f, 0f, 0f, 0.32f);
            shadow.Transform.LocalPosition = new Vector3(0.05f, -0.16f, 0f);
            var border = Part(rt, obj, "Border", Sprites.CardBorder, CardSize + new Vector2(0.12f, 0.12f));
            var glow = Part(rt, obj, "Glow", Sprites.CardGlow, CardSize + new Vector2(0.9f, 0.9f));
            glow.Color = new Color(1f, 0.95f, 0.6f, 0.95f);
            glow.Enabled = false;
            var body = Part(rt, obj, "Body", Sprites.CardBody, CardSize);
            // turned over (the 2048's spin) the card shows its back, never its face mirrored
            body.Facing = Facing.Front;
            var back = Part(rt, obj, CardLook.BackName, Sprites.CardBack, CardSize);
            back.Facing = Facing.Back;
            // most of the shadow lies under the face (or the back, turned over): no need to draw that part
            shadow.CoveredBy = [body, back];
            var text = rt.CreateObject("Number", obj.Transform).AddComponent(new TextRenderer
            {
                FontSize = 0.95f, Bold = true, MaxWidth = CardSize.X - 0.3f,
            });
            text.Transform.LocalPosition = new Vector3(0f, 1.02f, 0f);
            var bg = Part(rt, obj, "PowerUpBg", Sprites.Circle, new Vector2(1.5f, 1.5f));
            bg.Transform.LocalPosition = new Vector3(0f, -0.35f, 0f);
            var icon = Part(rt, obj, "PowerUpIcon", null, new Vector2(1.15f, 1.15f));
            icon.Transform.LocalPosition = new Vector3(0f, -0.35f, 0f);
            var wildArt = Part(rt, obj, "WildArt", Sprites.IconStar, new Vector2(1.9f, 1.9f));
            bg.Facing = icon.Facing = wildArt.Facing = Facing.Front;
            wildArt.Color = new Color(0.56f, 0.27f, 0.68f, 0.25f);
            wildArt.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);

            var card = new Card
            {
                box2d = box, anim = anim, border = border, cardDropGlow = glow, body = body, text = text,
                PowerUpBg = bg, PowerUpIcon = icon, WildCardSprite = wildArt,
                cardBack = cardBack, Explosion = merge, WildCardExplosion = wild, BombExplosion = bomb, explosion2048 = fx2048,
                cardSpeed = CardSpeed, attachOffset = AttachOffset, boxSize = BoxSize, fxOffset = FxOffset, comboOffset = ComboOffset,
            };
            obj.AddComponent(card);
            card.ChangeOrder(DeckOrder);
            card.UpdateTheme();
        }) { Pooled = true };

    private static SpriteRenderer Part(Runtime rt, SceneObject parent, string name, string? sprite, Vector2 size) =>
        rt.CreateObject(name, parent.Transform).AddComponent(new SpriteRenderer { Sprite = sprite, Size = size });

    // Clips never change once made, so every card plays one shared set instead of building its own per deal.
    private static readonly AnimationStateSet CardStates = MakeCardStates();

    private static void AddCardStates(AnimationController a) => a.UseStates(CardStates);

    private static AnimationStateSet MakeCardStates()
    {
        var states = new AnimationStateSet();
        states.AddState(new AnimationClip("Card Idle", 0f));
        states.AddState(new AnimationClip("Card Flip Spawn", DealLength,
            new AnimationTrack(AnimProperty.ScaleX, new Keyframe(0, 0.05f), new Keyframe(DealLength, 1f)),
            new AnimationTrack(AnimProperty.ScaleY, new Keyframe(0, 0.9f), new Keyframe(DealLength * 0.6f, 1.06f), new Keyframe(DealLength, 1f)))
        { EndCall = nameof(Card.SpawnDeckReset) });
        states.AddState(new AnimationClip("Card Place", PlaceLength,
            new AnimationTrack(AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(PlaceLength * 0.4f, 0.93f), new Keyframe(PlaceLength, 1f)))
        { Next = "Card Idle" });
        states.AddState(new AnimationClip("Card Move Up", MoveUpLength,
            new AnimationTrack(AnimProperty.OffsetY, new Keyframe(0, 0f), new Keyframe(MoveUpLength * 0.5f, 0.55f), new Keyframe(MoveUpLength, 0f)),
            new AnimationTrack(AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(MoveUpLength * 0.5f, 1.07f), new Keyframe(MoveUpLength, 0.96f)))
        { EndCall = nameof(Card.PassToCardAbove) });
        states.AddState(new AnimationClip("Card Shrink", ShrinkLength,
            new AnimationTrack(AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(ShrinkLength, 0.86f)))
        { EndCall = nameof(Card.FinishMerge) });
        states.AddState(new AnimationClip("Card Grow", GrowLength,
            new AnimationTrack(AnimProperty.Scale, new Keyframe(0, 0.86f), new Keyframe(GrowLength * 0.55f, 1.13f), new Keyframe(GrowLength, 1f)))
        { EndCall = nameof(Card.CheckMergeAbove) });
        states.AddState(new AnimationClip("Card Flip", FlipLength,
            new AnimationTrack(AnimProperty.ScaleX, new Keyframe(0, 1f), new Keyframe(FlipLength, 0f)))
        { EndCall = nameof(Card.FlipCard) });
        states.AddState(new AnimationClip("FlipCard2048", Flip2048Length) { EndCall = nameof(Card.FlipCard2048) });
        states.AddTrigger("Place", "Card Place");
        return states;
    }

    public static Template CreateCardBack(Template burst, Template bombBurst) =>
        new("CardBack", obj =>
        {
            var rt = obj.Runtime;
            var anim = new AnimationController();
            anim.AddState(new AnimationClip("Idle", 0f));
            anim.AddState(new AnimationClip("Explode", CardBackLength,
                new AnimationTrack(AnimProperty.ScaleX, new Keyframe(0, 0f), new Keyframe(CardBackLength * 0.5f, 1f), new Keyframe(CardBackLength, 1.1f)),
                new AnimationTrack(AnimProperty.Alpha, new Keyframe(0, 1f), new Keyframe(CardBackLength * 0.6f, 1f), new Keyframe(CardBackLength, 0f)))
            { EndCall = nameof(CardBack.RemoveCard) });
            anim.AddTrigger("Explode", "Explode");
            obj.AddComponent(anim);
            var body = Part(rt, obj, "Body", Sprites.CardBody, CardSize);
            var back = Part(rt, obj, "Back", Sprites.CardBack, CardSize);
            back.Color = new Color(1, 1, 1, 0.85f);
            obj.AddComponent(new CardBack { anim = anim, body = body, cardBackSprite = back, explosion = burst, bombExplosion = bombBurst });
        }) { Pooled = true };

    /// <summary>A self-removing particle effect; pooled, as merges make one each.</summary>
    public static Template CreateEffect(string name, int count, float speed, float size, Color color, float lifetime = 0.6f, int sortingLayer = 3) =>
        new(name, obj =>
        {
            var particles = obj.Runtime.CreateObject("Particles", obj.Transform);
            particles.AddComponent(new ParticleBurst { Count = count, Speed = speed, Size = size, Color = color, Lifetime = lifetime, SortingLayer = sortingLayer });
            obj.AddComponent(new Explosion { particle = particles, duration = Math.Max(lifetime + 0.2f, 1f) });
        }) { Pooled = true };

    /// <summary>
    /// A floating chain label. Its list holds one look per value from 2 to 12: a column holds ten cards,
    /// so no chain of a drop can show a higher number and every label reads true.
    /// </summary>
    public static Template CreateLabel(string name, bool combo)
    {
        var looks = new List<Template>();
        var from = combo ? Color.FromHex("#F7DC6F") : Color.FromHex("#FFFFFF");
        var to = combo ? Color.FromHex("#E74C3C") : Color.FromHex("#5DADE2");
        for (var value = 2; value <= 12; value++)
        {
            var t = (value - 2) / 10f;
            var color = Color.Lerp(from, to, t);
            var size = (combo ? 1.1f : 0.8f) + 0.35f * t;
            var text = "x" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            looks.Add(new Template(name + " " + text, o =>
            {
                o.AddComponent(new TextRenderer
                {
                    Text = text, FontSize = size, Bold = true, Color = color,
                    SortingOrder = 201, SortingLayer = 1, OutlineColor = new Color(0, 0, 0, 0.6f),
                });
                if (!combo) return;
                o.Runtime.CreateObject("Backing", o.Transform).AddComponent(
                    UiKit.ControlRect(new Vector2(size * 2.2f, size * 1.25f), layer: 1, order: 200, new Color(0, 0, 0, 0.45f)));
            }) { Pooled = true });
        }
        return new Template(name, o => o.AddComponent(new Multiplier { multiplierList = looks })) { Pooled = true };
    }
}
