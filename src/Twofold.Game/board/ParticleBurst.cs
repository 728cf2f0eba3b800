using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// A burst of soft dots flying out from the object and fading, for merges, bombs and the 2048. The dots
/// are made once, with the effect, and hidden between bursts, so a pooled effect plays again for free.
/// </summary>
public sealed class ParticleBurst : Component
{
    public int Count = 14;
    public float Speed = 6f;
    public float Lifetime = 0.6f;
    public float Size = 0.35f;
    public Color Color = Color.White;
    public int SortingOrder = 150;
    /// <summary>Above the cards by default; a panel's effect draws on the panels' layer.</summary>
    public int SortingLayer = 3;

    private SpriteRenderer[] _sprites = [];
    private Vector3[] _velocities = [];
    private float _age;
    private bool _playing;

    /// <summary>True from <see cref="Play"/> until the dots have faded out.</summary>
    public bool IsPlaying => _playing;

    protected override void Awake()
    {
        _sprites = new SpriteRenderer[Math.Max(0, Count)];
        _velocities = new Vector3[_sprites.Length];
        for (var i = 0; i < _sprites.Length; i++)
            _sprites[i] = Runtime.CreateObject("Particle", Transform).AddComponent(new SpriteRenderer
            {
                Sprite = Sprites.SoftCircle, Size = new Vector2(Size, Size), Color = Color, SortingOrder = SortingOrder, SortingLayer = SortingLayer,
                Enabled = false,
            });
    }

    protected override void OnReuse()
    {
        _playing = false;
        _age = 0;
    }

    public void Play()
    {
        var rng = Runtime.EffectsRandom;
        for (var i = 0; i < _sprites.Length; i++)
        {
            var sprite = _sprites[i];
            sprite.Transform.LocalPosition = Vector3.Zero;
            sprite.Color = Color;
            sprite.Enabled = true;
            var angle = (i + rng.Value * 0.8f) / _sprites.Length * MathF.Tau;
            var speed = Speed * (0.55f + rng.Value * 0.45f);
            _velocities[i] = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0);
        }
        _age = 0;
        _playing = true;
    }

    protected override void Update()
    {
        if (!_playing) return;
        var dt = Runtime.Time.DeltaTime;
        _age += dt;
        var life = Math.Clamp(1f - _age / Lifetime, 0f, 1f);
        for (var i = 0; i < _sprites.Length; i++)
        {
            var sprite = _sprites[i];
            if (sprite.IsDestroyed) continue;
            sprite.Transform.LocalPosition += _velocities[i] * dt * life;
            sprite.Color = sprite.Color.WithAlpha(life * Color.A);
        }
        if (life > 0) return;
        _playing = false;
        foreach (var sprite in _sprites)
            if (!sprite.IsDestroyed) sprite.Enabled = false;
    }
}
