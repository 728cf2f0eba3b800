using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The screen's big moments: confetti in the theme's card colours and a short shake for a 2048, a harder
/// shake for a bomb, sparks thrown up the column at each step of a chain, and a burst for a new best
/// score. It sits on the camera, which it shakes. Every piece comes from pools filled when the scene is
/// built, so a moment allocates nothing. With Reduce motion on there are no shakes, confetti or sparks.
/// The effects draw from the effects' own dice, so they never change a deal.
/// </summary>
public sealed class Juice : Component
{
    public const int ConfettiCount = 96;
    public const int SparkCount = 48;
    /// <summary>Sparks one chain step throws.</summary>
    public const int SparksPerStep = 6;
    public const float ConfettiGravity = -16f;
    /// <summary>Shakes: how far the view moves at first (world units) and how long it takes to settle.</summary>
    public const float Shake2048 = 0.16f, Shake2048Seconds = 0.3f;
    public const float ShakeBomb = 0.38f, ShakeBombSeconds = 0.45f;

    /// <summary>Above the board and the 2048 in flight, under the panels.</summary>
    public int SortingLayer = 4;
    /// <summary>Order within that layer: on a screen of texts, under them.</summary>
    public int SortingOrder = 10;

    private struct Piece
    {
        public Vector2 Position, Velocity;
        public float Angle, Spin, Age, Life, Flutter;
    }

    private readonly Piece[] _confetti = new Piece[ConfettiCount];
    private readonly Piece[] _sparks = new Piece[SparkCount];
    private SpriteRenderer[] _confettiSprites = [];
    private SpriteRenderer[] _sparkSprites = [];
    private int _nextConfetti, _nextSpark;
    private int _live;
    private float _shakeAmp, _shakeSeconds, _shakeAge;
    private Vector3 _shakeApplied;

    /// <summary>The scene's effects, if it has them.</summary>
    public static Juice? Of(Runtime runtime) => runtime.FindObjectOfType<Juice>();

    /// <summary>Pieces in flight (for tests).</summary>
    public int Live => _live;

    /// <summary>The view's offset from where the layout put it: zero unless a shake is under way.</summary>
    public Vector3 ShakeOffset => _shakeApplied;

    protected override void Awake()
    {
        var root = Runtime.CreateObject("Juice Pieces").Transform;
        _confettiSprites = new SpriteRenderer[ConfettiCount];
        for (var i = 0; i < ConfettiCount; i++)
            _confettiSprites[i] = Runtime.CreateObject("Confetti", root).AddComponent(new SpriteRenderer
            {
                Sprite = Sprites.White, Size = new Vector2(0.26f, 0.44f), SortingLayer = SortingLayer, SortingOrder = SortingOrder, Enabled = false,
            });
        _sparkSprites = new SpriteRenderer[SparkCount];
        for (var i = 0; i < SparkCount; i++)
            _sparkSprites[i] = Runtime.CreateObject("Spark", root).AddComponent(new SpriteRenderer
            {
                Sprite = Sprites.SoftCircle, Size = new Vector2(0.3f, 0.3f), SortingLayer = SortingLayer, SortingOrder = SortingOrder + 1, Enabled = false,
            });
    }

    /// <summary>A card became 2048 at <paramref name="at"/>: confetti and a short shake.</summary>
    public void Celebrate2048(Vector3 at)
    {
        if (Motion.Reduced(Runtime)) return;
        Confetti(new Vector2(at.X, at.Y), ConfettiCount * 3 / 4, 1f);
        Shake(Shake2048, Shake2048Seconds);
    }

    /// <summary>A bomb went off: a hard shake.</summary>
    public void Bomb()
    {
        if (Motion.Reduced(Runtime)) return;
        Shake(ShakeBomb, ShakeBombSeconds);
    }

    /// <summary>A new best score: a burst of confetti from below the point, and no shake.</summary>
    public void NewBest(Vector3 at)
    {
        if (Motion.Reduced(Runtime)) return;
        Confetti(new Vector2(at.X, at.Y), ConfettiCount / 2, 0.8f);
    }

    /// <summary>A chain's step at <paramref name="at"/>: sparks thrown up the column, towards where the chain goes.</summary>
    public void Spark(Vector3 at)
    {
        if (Motion.Reduced(Runtime)) return;
        var rng = Runtime.EffectsRandom;
        var colour = Theme(out var theme) ? theme!.GetBodyColor(7) : UiKit.Accent;
        for (var i = 0; i < SparksPerStep; i++)
        {
            var k = _nextSpark;
            _nextSpark = (_nextSpark + 1) % SparkCount;
            var angle = MathF.PI / 2 + (rng.Value - 0.5f) * 1.6f;
            var speed = 4f + rng.Value * 4f;
            if (!_sparkSprites[k].Enabled) _live++;
            _sparks[k] = new Piece
            {
                Position = new Vector2(at.X + (rng.Value - 0.5f) * 1.6f, at.Y), Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = 0.35f + rng.Value * 0.25f,
            };
            var s = _sparkSprites[k];
            s.Color = i % 2 == 0 ? Color.White : colour;
            s.Enabled = true;
        }
    }

    public void Shake(float amplitude, float seconds)
    {
        // a second shake during one goes on from the stronger of the two
        if (_shakeAge < _shakeSeconds && Remaining() > amplitude) return;
        _shakeAmp = amplitude;
        _shakeSeconds = seconds;
        _shakeAge = 0f;
    }

    private float Remaining() => _shakeSeconds <= 0f ? 0f : _shakeAmp * MathF.Max(0f, 1f - _shakeAge / _shakeSeconds);

    private void Confetti(Vector2 at, int count, float strength)
    {
        var rng = Runtime.EffectsRandom;
        Theme(out var theme);
        for (var i = 0; i < count; i++)
        {
            var k = _nextConfetti;
            _nextConfetti = (_nextConfetti + 1) % ConfettiCount;
            // a fan upwards, wider than it is tall, so it rains back down over the board
            var angle = MathF.PI / 2 + (rng.Value - 0.5f) * 2.4f;
            var speed = (11f + rng.Value * 11f) * strength;
            if (!_confettiSprites[k].Enabled) _live++;
            _confetti[k] = new Piece
            {
                Position = at, Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Angle = rng.Value * 360f, Spin = (rng.Value - 0.5f) * 900f, Life = 1.6f + rng.Value * 0.8f, Flutter = rng.Value * MathF.Tau,
            };
            var s = _confettiSprites[k];
            // the theme's card colours from 8 to 1024: the board's own palette, bright enough to read as a party
            s.Color = theme is null ? Color.Lerp(UiKit.Accent, Color.White, rng.Value) : theme.GetBodyColor(2 + i % 8);
            s.Enabled = true;
        }
    }

    private static bool Theme(out Theme? theme)
    {
        theme = Global.instance?.themes?.GetCurrentTheme();
        return theme is not null;
    }

    protected override void Update()
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        Step(_confetti, _confettiSprites, dt, ConfettiGravity, drag: 1.6f, flutter: true);
        Step(_sparks, _sparkSprites, dt, gravity: -10f, drag: 2.5f, flutter: false);
        ShakeView(dt);
    }

    private void Step(Piece[] pieces, SpriteRenderer[] sprites, float dt, float gravity, float drag, bool flutter)
    {
        for (var i = 0; i < pieces.Length; i++)
        {
            var s = sprites[i];
            if (!s.Enabled) continue;
            ref var p = ref pieces[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                s.Enabled = false;
                _live--;
                continue;
            }
            p.Velocity += new Vector2(0, gravity * dt);
            p.Velocity *= MathF.Max(0f, 1f - drag * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            var sway = flutter ? MathF.Sin(p.Age * 7f + p.Flutter) * 0.15f : 0f;
            s.Transform.Position = new Vector3(p.Position.X + sway, p.Position.Y, 0f);
            if (flutter)
            {
                // a turning flake: its width goes with the turn
                s.Transform.LocalEulerAngles = new Vector3(0, 0, p.Angle);
                s.Transform.LocalScale = new Vector3(MathF.Abs(MathF.Cos(p.Age * 9f + p.Flutter)) * 0.8f + 0.2f, 1f, 1f);
            }
            var fade = Math.Clamp((p.Life - p.Age) / 0.4f, 0f, 1f);
            s.Color = s.Color.WithAlpha(fade);
        }
    }

    private void ShakeView(float dt)
    {
        var t = Transform;
        // on top of wherever the layout keeps the camera
        var settled = t.LocalPosition - _shakeApplied;
        var offset = Vector3.Zero;
        if (_shakeAge < _shakeSeconds)
        {
            _shakeAge += dt;
            var left = Remaining();
            var phase = _shakeAge * 60f;
            offset = new Vector3(MathF.Sin(phase * 1.9f) * left, MathF.Cos(phase * 2.3f) * left * 0.7f, 0f);
        }
        _shakeApplied = offset;
        t.LocalPosition = settled + offset;
    }
}
