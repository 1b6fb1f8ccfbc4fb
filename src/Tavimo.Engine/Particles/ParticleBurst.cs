using System.Numerics;
using Tavimo.Engine.Core;
using Tavimo.Engine.Mathx;
using Tavimo.Engine.Rendering;
using Tavimo.Engine.Timing;

namespace Tavimo.Engine.Particles;

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float Spin;
    public int Frame;
}

/// <summary>
/// A burst of particles from the object's position: each flies off in a random direction at a
/// random speed, falls with gravity, shows one frame of a sprite sheet picked at random from a
/// range, and fades out over its lifetime. The particle store is allocated once.
/// </summary>
public sealed class ParticleBurst : Component
{
    private static List<ParticleBurst> Active => Runtime.State.Bursts;

    private Particle[] particles = [];
    private int alive;

    public Sprite[] Frames { get; set; } = [];
    public int Count { get; set; } = 12;
    public float MinLifetime { get; set; } = 0.4f;
    public float MaxLifetime { get; set; } = 0.7f;
    public float MinSpeed { get; set; } = 2f;
    public float MaxSpeed { get; set; } = 5f;
    public float Gravity { get; set; } = 9f;
    public float MinSize { get; set; } = 0.25f;
    public float MaxSize { get; set; } = 0.45f;
    public int StartFrameMin { get; set; }

    /// <summary>Exclusive upper end of the start-frame range.</summary>
    public int StartFrameMax { get; set; } = 1;

    public bool Fade { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; } = 10;

    /// <summary>Runs on real time, so a celebration shown while the game is paused still plays.</summary>
    public bool Unscaled { get; set; }

    public int AliveCount => alive;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);
    public bool IsPlaying => alive > 0;

    public static IReadOnlyList<ParticleBurst> Playing => Active;

    internal static List<ParticleBurst> PlayingList => Active;

    /// <summary>Emits <see cref="Count"/> particles now, replacing any still in flight.</summary>
    public void Play()
    {
        if (particles.Length < Count) particles = new Particle[Count];
        var origin = Transform.Position;
        alive = Count;
        for (var i = 0; i < alive; i++)
        {
            var angle = Rng.Range(0f, MathF.PI * 2f);
            var speed = Rng.Range(MinSpeed, MaxSpeed);
            var (s, c) = MathF.SinCos(angle);
            particles[i] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(c * speed, s * speed + speed * 0.5f),
                Lifetime = Rng.Range(MinLifetime, MaxLifetime),
                Size = Rng.Range(MinSize, MaxSize),
                Rotation = Rng.Range(0f, 360f),
                Spin = Rng.Range(-360f, 360f),
                Frame = Frames.Length == 0 ? 0 : Math.Clamp(Rng.Range(StartFrameMin, Math.Max(StartFrameMin + 1, StartFrameMax)), 0, Frames.Length - 1),
            };
        }
        if (!Active.Contains(this)) Active.Add(this);
    }

    public void Clear()
    {
        alive = 0;
        Active.Remove(this);
    }

    public float AlphaOf(in Particle p) => Fade ? Color.A * Math.Clamp(1f - p.Age / p.Lifetime, 0f, 1f) : Color.A;

    protected override void OnDisable() => Clear();

    protected internal override Component CloneComponent()
    {
        var copy = (ParticleBurst)base.CloneComponent();
        copy.particles = [];
        copy.alive = 0;
        return copy;
    }

    internal static void AdvanceAll()
    {
        for (var i = Active.Count - 1; i >= 0; i--)
        {
            var b = Active[i];
            b.Step(b.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime);
            if (b.alive == 0) Active.RemoveAt(i);
        }
    }


    private void Step(float dt)
    {
        var n = 0;
        for (var i = 0; i < alive; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            particles[n++] = p;
        }
        alive = n;
    }
}
