using System.Numerics;

namespace Dashguard.Core;

/// <summary>
/// A simple particle effect: a burst on <see cref="Play"/> and/or a steady rate, each particle
/// flying out in a cone, falling with its own gravity, shrinking and fading. Simulated in world
/// space in scaled time with the emitter's own random stream, so effects never change the game's.
/// </summary>
public sealed class ParticleEmitter : Component, ITicking
{
    public Sprite? Sprite;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    public int Burst = 12;
    public float Rate;
    public float Lifetime = 0.6f;
    public float SpeedMin = 1f, SpeedMax = 3f;
    public float SizeStart = 0.3f, SizeEnd = 0.05f;
    public float Gravity;
    /// <summary>Centre direction in degrees (0 = +x, 90 = up) and the cone's full width.</summary>
    public float Direction = 90f, Spread = 360f;
    /// <summary>Seconds the emitter keeps emitting at <see cref="Rate"/> after Play; 0 = until stopped.</summary>
    public float Duration;
    public bool PlayOnAwake;
    public int SortingOrder = 10;
    public int MaxParticles = 128;

    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Spin, Angle;
    }

    Particle[] particles = Array.Empty<Particle>();
    int alive;
    bool playing;
    float playTime, rateCarry;
    uint rng;
    int pendingBurst;

    public bool IsPlaying => playing;
    public int AliveCount => alive;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    public void Play()
    {
        playing = true;
        playTime = 0;
        pendingBurst += Burst;
    }

    /// <summary>Stops emitting; particles in the air finish their flight.</summary>
    public void Stop() { playing = false; pendingBurst = 0; }

    public void Clear() { alive = 0; }

    internal override void OnRegistered(Engine engine)
    {
        rng = (uint)(GameObject.serial * 2654435761u) | 1u;
        // Bursts come and go with every strike: their particle arrays are handed on, not dropped.
        if (particles.Length != MaxParticles) particles = engine.Drawables.RentParticles(MaxParticles);
        engine.Drawables.Add(this);
        if (PlayOnAwake) Play();
    }

    internal override void OnUnregistered(Engine engine)
    {
        engine.Drawables.Remove(this);
        engine.Drawables.ReturnParticles(particles);
        particles = Array.Empty<Particle>();
        alive = 0;
    }

    float Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng & 0xFFFFFF) / 16777215f;
    }

    void ITicking.Tick(Engine engine)
    {
        float dt = engine.Time.Delta;
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles[i] = particles[--alive]; continue; }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }
        if (!GameObject.ActiveInHierarchy) return;
        int spawn = pendingBurst;
        pendingBurst = 0;
        if (playing && Rate > 0)
        {
            rateCarry += Rate * dt;
            int n = (int)rateCarry;
            rateCarry -= n;
            spawn += n;
        }
        if (playing)
        {
            playTime += dt;
            if (Duration > 0 && playTime >= Duration) playing = false;
        }
        var origin = Transform.Position;
        for (int k = 0; k < spawn && alive < Math.Min(particles.Length, MaxParticles); k++)
        {
            float angle = (Direction + (Next() - 0.5f) * Spread) * Euler.Deg2Rad;
            float speed = SpeedMin + (SpeedMax - SpeedMin) * Next();
            particles[alive++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(DetMath.Cos(angle), DetMath.Sin(angle)) * speed,
                Life = Lifetime * (0.7f + 0.6f * Next()),
                Spin = (Next() - 0.5f) * 360f,
            };
        }
    }
}
