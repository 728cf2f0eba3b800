using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The card back left behind when a card flips away: it bursts and removes itself.</summary>
public sealed class CardBack : Component
{
    public SpriteRenderer? logo;
    public SpriteRenderer? symbol;
    public SpriteRenderer? cardBackSprite;
    public Template? bombExplosion;
    public Template? explosion;
    public AnimationController? anim;
    public SpriteRenderer? body;
    public bool bomb;

    protected override void Awake()
    {
        anim ??= GetComponent<AnimationController>();
        anim?.Bind(nameof(RemoveCard), RemoveCard);
    }

    protected override void OnReuse() => bomb = false;

    public void StartExplode(int order, Color color, bool isBomb)
    {
        anim ??= GetComponent<AnimationController>();
        bomb = isBomb;
        SetOrder(order);
        Tint(color);
        if (anim is not null) anim.SetTrigger("Explode");
        else RemoveCard();
    }

    public void SetOrder(int order)
    {
        if (body is not null) body.SortingOrder = order;
        if (cardBackSprite is not null) cardBackSprite.SortingOrder = order;
        if (logo is not null) logo.SortingOrder = order + 1;
        if (symbol is not null) symbol.SortingOrder = order + 1;
    }

    internal void Tint(Color color)
    {
        if (body is not null) body.Color = color;
    }

    /// <summary>End of the burst: the effect plays where the back was, and the back goes.</summary>
    public void RemoveCard()
    {
        var fx = bomb ? bombExplosion : explosion;
        if (fx is not null)
        {
            var obj = Runtime.Instantiate(fx, Transform.Position);
            obj.GetComponent<Explosion>()?.Explode(body?.Color ?? Color.White, bomb);
        }
        Runtime.Destroy(Owner);
    }

    /// <summary>The 2048 card's back: raises the game multiplier (unless switched off) and goes at once.</summary>
    public void RemoveCard2048()
    {
        var gm = GameManager.instance;
        if (gm is not null && !gm.VFX2048MergeWithScore) gm.AnimaterMultiplier();
        Runtime.Destroy(Owner);
    }
}
