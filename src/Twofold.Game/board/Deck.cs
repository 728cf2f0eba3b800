using System.Globalization;
using System.Numerics;
using System.Text;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The two-card deck: the current card, which the player drags next, and the waiting card behind it.
/// New cards appear at the deck's own position; the current card rests one <see cref="pushDir"/> beyond.
/// </summary>
public sealed class Deck : Component
{
    /// <summary>Where freshly dealt cards wait, out of sight, until their deal animation starts.</summary>
    public static readonly Vector3 ParkingPosition = new(100f, 1f, 1f);

    public SceneObject? body;
    public int limit = 2;
    public Vector3 pushDir = new(1.5f, 0f, 0f);
    public Card? LastCard;
    public readonly List<Card> cards = new();

    private readonly HashSet<Card> _dealing = new();

    /// <summary>A deal animation is running.</summary>
    public bool IsDealing
    {
        get
        {
            _dealing.RemoveWhere(c => c.IsDestroyed);
            return _dealing.Count > 0;
        }
    }

    public void SpawnCard(Template template, int value) =>
        SpawnCard(template, value, LevelSystem.instance?.GetCardTypeToSpawn() ?? CardType.Normal);

    public void SpawnCard(Template template, int value, CardType kind)
    {
        var obj = Runtime.Instantiate(template, Transform.Position);
        var card = obj.GetComponent<Card>()!;
        LastCard = card;
        card.InitValue(value, this, kind);
        cards.Add(card);
        card.Transform.Position = ParkingPosition;
        GameManager.instance?.OnCardSpawn(kind);
        if (card.box2d is not null) card.box2d.Enabled = false;
        StartFlip();
    }

    public void StartFlip()
    {
        if (LastCard is null) return;
        _dealing.Add(LastCard);
        LastCard.SpawnFlip();
    }

    internal void MarkDealDone(Card card) => _dealing.Remove(card);

    /// <summary>A card goes back to the pool: the deck keeps no hold on it, for it comes back as another.</summary>
    internal void Forget(Card card)
    {
        cards.Remove(card);
        _dealing.Remove(card);
        if (ReferenceEquals(LastCard, card)) LastCard = null;
    }

    /// <summary>A deal animation finished: move the new card forward and deal behind it, until full.</summary>
    public void Reset()
    {
        if (body is not null) body.Transform.LocalScale = Vector3.One;
        cards.RemoveAll(c => c.IsDestroyed);
        if (cards.Count < limit)
        {
            if (cards.Count > 0) PushCard(cards[0]);
            GameManager.instance?.SpawnCard(-1);
            return;
        }
        FTE.instance.StartTutorial();
        FTE.isDeckOk = true;
        FTE.instance.CheckFTEReady();
    }

    public void PushCard(Card card)
    {
        var last = LastCard;
        if (last is null || last.IsDestroyed) return;
        if (last.box2d is not null) last.box2d.Enabled = true;
        var factor = 1;
        if (ReferenceEquals(card, last)) factor = cards.IndexOf(card) + 1;
        last.Translate(pushDir * factor);
        last.ChangeOrder(last.order + 6);
    }

    /// <summary>The deck was moved by the layout: its cards go with it, at rest or on their way home.</summary>
    public void Shift(Vector3 delta)
    {
        foreach (var card in cards)
        {
            card.Transform.Position += delta;
            card.defaultPosition += delta;
        }
    }

    public void RemoveCardFromDeck(Card card)
    {
        cards.Remove(card);
        PushCard(card);
    }

    /// <summary>The current card when the deck holds more than one card, else none.</summary>
    public Card? GetNextCard() => cards.Count > 1 ? cards[0] : null;

    public SceneObject? Discard() => cards.Count > 0 ? cards[0].Owner : null;

    public string GetCards()
    {
        if (cards.Count == 0) return "1";
        var sb = new StringBuilder();
        foreach (var c in cards) sb.Append(',').Append(c.value.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public string GetCardTypes()
    {
        if (cards.Count == 0) return ",-1,-1";
        var sb = new StringBuilder();
        foreach (var c in cards) sb.Append(',').Append(((int)c.Type).ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// Rebuilds the deck from saved texts, starting at element <paramref name="index"/>. Throws
    /// <see cref="FormatException"/> for a value that is not an integer; the loader then deals afresh.
    /// </summary>
    public void LoadCard(Template template, string[] values, int index, string[] kinds, int kindIndex)
    {
        while (true)
        {
            if (index >= values.Length) throw new FormatException("deck text ends early");
            var v = int.Parse(values[index], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var kind = -1;
            // a kind that does not read is a normal card, as when the saved game is checked
            if (kindIndex < kinds.Length && !int.TryParse(kinds[kindIndex], NumberStyles.Integer, CultureInfo.InvariantCulture, out kind)) kind = -1;
            var obj = Runtime.Instantiate(template, Transform.Position);
            var card = obj.GetComponent<Card>()!;
            LastCard = card;
            card.InitValue(v, this, (CardType)kind);
            cards.Add(card);
            if (cards.Count < limit)
            {
                PushCard(LastCard);
                index++;
                kindIndex++;
                continue;
            }
            if (LastCard.box2d is not null) LastCard.box2d.Enabled = false;
            // a restored deck is full at once: the hand and the hints are considered as after a deal
            var fte = FTE.instance;
            fte.StartTutorial();
            if (cards.Count > 1)
            {
                fte.CheckDiscardFTE(cards[0].value);
                fte.CheckRefreshFTE(cards[0].value, cards[1].value);
            }
            return;
        }
    }

    public void ClearCardsList() => cards.Clear();

    /// <summary>The refresh power-up: every deck card gets a new value from 1 to 6, different from its old one if ten draws allow.</summary>
    public void RandomCards()
    {
        var rng = Runtime.Random;
        foreach (var c in cards)
        {
            var v = c.value;
            for (var i = 0; i < 10; i++)
            {
                v = rng.Range(1, 7);
                if (v != c.value) break;
            }
            c.SetValue(v);
        }
    }

    public void HideCards()
    {
        foreach (var c in cards) c.Owner.SetActive(false);
    }

    public void ShowCards()
    {
        foreach (var c in cards) c.Owner.SetActive(true);
    }
}
