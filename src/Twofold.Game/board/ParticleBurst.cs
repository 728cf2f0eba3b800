using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A burst of soft dots flying out from the object and fading, for merges, bombs and the 2048.</summary>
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

    private readonly List<(SpriteRenderer Sprite, Vector3 Velocity)> _parts = new();
    private float _age;
    private bool _playing;

    public void Play()
    {
        var rng = Runtime.Random;
        for (var i = 0; i < Count; i++)
        {
            var obj = Runtime.CreateObject("Particle", Transform);
            obj.Transform.LocalPosition = Vector3.Zero;
            var sr = obj.AddComponent(new SpriteRenderer
            {
                Sprite = Sprites.SoftCircle, Size = new Vector2(Size, Size), Color = Color, SortingOrder = SortingOrder, SortingLayer = SortingLayer,
            });
            var angle = (i + rng.Value * 0.8f) / Count * MathF.Tau;
            var speed = Speed * (0.55f + rng.Value * 0.45f);
            _parts.Add((sr, new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0)));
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
        foreach (var (sprite, velocity) in _parts)
        {
            if (sprite.IsDestroyed) continue;
            sprite.Transform.LocalPosition += velocity * dt * life;
            sprite.Color = sprite.Color.WithAlpha(life * Color.A);
        }
        if (life <= 0)
        {
            _playing = false;
            foreach (var (sprite, _) in _parts) Runtime.Destroy(sprite.Owner);
            _parts.Clear();
        }
    }
}
