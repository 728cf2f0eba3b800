/*
 * Turns a theme's effect name into a template whose component scatters its flakes once and then
 * moves them each frame. The chosen numbers become the component's fields; Start reads them to
 * build the flakes and fills the list that Update walks. Flakes are only repositioned after that,
 * so a later change to Count, Size or Color does nothing, while Drift, Sway and Area still act.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>A theme's slow background effect: soft flakes drifting across the view behind the board.</summary>
public sealed class AmbientParticles : Component
{
    public int Count = 26;
    public Vector2 Area = new(13f, 23f);
    public Vector2 Drift = new(0.2f, -0.6f);
    public float Size = 0.25f;
    public Color Color = new(1, 1, 1, 0.25f);
    public float Sway = 0.4f;

    private readonly List<(SpriteRenderer Sprite, float Phase, float Speed)> _flakes = new();

    /// <summary>The effect template named by a theme; none for an unknown or absent name.</summary>
    public static Template? TemplateFor(string? name) => name switch
    {
        "fx.snow" => Make(name, new Vector2(0.15f, -0.7f), 0.22f, new Color(1, 1, 1, 0.45f), 0.5f),
        "fx.leaves" => Make(name, new Vector2(0.5f, -0.5f), 0.3f, new Color(0.45f, 0.6f, 0.3f, 0.35f), 0.8f),
        "fx.stars" => Make(name, new Vector2(0.05f, 0.05f), 0.14f, new Color(1f, 1f, 0.85f, 0.6f), 0.1f),
        "fx.embers" => Make(name, new Vector2(0.1f, 0.8f), 0.18f, new Color(1f, 0.55f, 0.2f, 0.5f), 0.4f),
        _ => null,
    };

    private static Template Make(string name, Vector2 drift, float size, Color color, float sway) =>
        new(name, o => o.AddComponent(new AmbientParticles { Drift = drift, Size = size, Color = color, Sway = sway }));

    protected override void Start()
    {
        var rng = Runtime.EffectsRandom;
        for (var i = 0; i < Count; i++)
        {
            var obj = Runtime.CreateObject("Flake", Transform);
            obj.Transform.LocalPosition = new Vector3((rng.Value - 0.5f) * Area.X, (rng.Value - 0.5f) * Area.Y, 0);
            // For a random value from 0 to 1 this gives 0.6 to 1.4 times Size: 0.15 to 0.35 at
            // 0.25.
            var s = Size * (0.6f + rng.Value * 0.8f);
            var sprite = obj.AddComponent(new SpriteRenderer { Sprite = Sprites.SoftCircle, Size = new Vector2(s, s), Color = Color, SortingOrder = -50 });
            // The random phase keeps flakes from swaying in step.
            _flakes.Add((sprite, rng.Value * MathF.Tau, 0.6f + rng.Value * 0.8f));
        }
    }

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        var t = Runtime.Time.Time;
        foreach (var (sprite, phase, speed) in _flakes)
        {
            var tr = sprite.Transform;
            var p = tr.LocalPosition;
            // Sway changes the speed, not the position, so 0.4 swings a flake of speed 1 about
            // 0.44 either side of its drift.
            p.X += (Drift.X + MathF.Sin(t * 0.9f + phase) * Sway) * speed * dt;
            p.Y += Drift.Y * speed * dt;
            // wrap round the area, so the effect never thins out
            if (p.Y < -Area.Y / 2) p.Y += Area.Y;
            // Subtracting the whole height keeps the overshoot: at 23 high, 11.6 becomes -11.4.
            if (p.Y > Area.Y / 2) p.Y -= Area.Y;
            if (p.X < -Area.X / 2) p.X += Area.X;
            if (p.X > Area.X / 2) p.X -= Area.X;
            tr.LocalPosition = p;
        }
    }
}
