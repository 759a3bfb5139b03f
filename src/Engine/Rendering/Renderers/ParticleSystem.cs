/*
 * Simulates short-lived particles on the CPU and draws each as a screen-aligned square. Play arms
 * the clock, the delay and emission; OnUpdate then feeds frame time to Simulate, which ages and
 * moves live particles before emitting new ones, and Draw reads the result. Two states matter:
 * IsPlaying says that time advances, while the private emitting flag says that new particles are
 * born, so a stopped system can play on until its last particle dies. Positions are offsets from
 * the object, placed in the world only at drawing, so live particles follow it.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Only Hierarchy is told apart when drawing; Local and Shape give the same placement.
/// </summary>
public enum ParticleScalingMode { Hierarchy, Local, Shape }

/// <summary>The main settings of a particle system (constant values, seconds and world units).</summary>
public struct ParticleMainSettings
{
    public float Duration;
    public bool Loop;
    /// <summary>
    /// Counted down in simulated time, so a SimulationSpeed of 2 halves the real wait.
    /// </summary>
    public float StartDelay;
    /// <summary>
    /// Lifetime and speed are copied into a particle at birth, so a change reaches later particles
    /// only; size and colour are read at each draw and change live ones too.
    /// </summary>
    public float StartLifetime;
    public float StartSpeed;
    public float StartSize;
    public Color StartColor;
    public float SimulationSpeed;
    public ParticleScalingMode ScalingMode;
    public int MaxParticles;
    public bool PlayOnAwake;

    /// <summary>
    /// A plain default struct would have zero speed and zero capacity and emit nothing, so start
    /// from this one. StartDelay is left at 0.
    /// </summary>
    public static ParticleMainSettings Default => new()
    {
        Duration = 5, Loop = true, StartLifetime = 5, StartSpeed = 5, StartSize = 1, StartColor = Color.White,
        SimulationSpeed = 1, ScalingMode = ParticleScalingMode.Local, MaxParticles = 1000, PlayOnAwake = true,
    };
}

public struct ParticleEmission
{
    /// <summary>
    /// Switching this off halts births, but the system clock still runs towards Duration.
    /// </summary>
    public bool Enabled;
    /// <summary>Particles per second of system time.</summary>
    public float RateOverTime;
}

/// <summary>
/// A small CPU particle emitter drawn as tinted squares. Particle systems on child objects are its
/// sub-systems: play, pause, stop and clear reach them when asked to.
/// </summary>
public class ParticleSystem : Renderer
{
    public ParticleMainSettings Main = ParticleMainSettings.Default;
    public ParticleEmission Emission = new() { Enabled = true, RateOverTime = 10 };
    public Texture? Texture;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    private List<Particle> _particles = new();
    /// <summary>
    /// Fraction of a particle owed from earlier steps, so low rates still emit at short frame
    /// times.
    /// </summary>
    private float _emitCarry;
    private uint _seed = 1;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStopped => !IsPlaying && !IsPaused;
    /// <summary>Seconds of system time since play, excluding the start delay.</summary>
    public float Time { get; private set; }
    public int ParticleCount => _particles.Count;
    private float _delayLeft;
    private bool _emitting;

    /// <summary>
    /// Starts this system alone, since each child system has its own PlayOnAwake. A paused or still
    /// playing system keeps its state when enabled again.
    /// </summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (Main.PlayOnAwake && !IsPlaying && !IsPaused) Play(false);
    }

    /// <summary>
    /// The clone gets its own particle list and a stopped state; the clock, carry and delay need no
    /// reset here because Play sets them on a fresh start.
    /// </summary>
    protected internal override void OnCloned(CloneMap map)
    {
        _particles = new List<Particle>();
        IsPlaying = IsPaused = false;
        _emitting = false;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            // Resuming keeps clock, delay and carry; only the path below restarts them.
            if (ps.IsPaused) { ps.IsPaused = false; ps.IsPlaying = true; continue; }
            if (ps.IsPlaying) continue;
            ps.IsPlaying = true;
            ps._emitting = true;
            ps.Time = 0;
            ps._emitCarry = 0;
            ps._delayLeft = ps.Main.StartDelay;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (ps.IsPlaying) { ps.IsPlaying = false; ps.IsPaused = true; }
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._emitting = false;
            ps.IsPaused = false;
            if (clear) ps._particles.Clear();
            // With particles left it stays playing so that Simulate can age them out; Simulate
            // then ends it.
            ps.IsPlaying = ps._particles.Count > 0;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._particles.Clear();
    }

    private List<ParticleSystem> Systems(bool withChildren)
    {
        var list = new List<ParticleSystem>();
        if (withChildren) GameObject.GetComponentsInChildren(true, list);
        else list.Add(this);
        return list;
    }

    protected internal override void OnUpdate() => Simulate(Timing.Time.DeltaTime);

    /// <summary>Advances the system by scaled seconds (times its simulation speed).</summary>
    public void Simulate(float seconds)
    {
        if (!IsPlaying) return;
        var dt = seconds * Main.SimulationSpeed;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            // The overshoot past the delay is simulated in this same step: 0.01 s left and a step
            // of 0.016 give a dt of 0.006.
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        // Runs backwards so that RemoveAt shifts only entries already handled. Particle is a
        // struct, so the changed copy must be written back.
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (_emitting)
        {
            Time += dt;
            if (Emission.Enabled && Emission.RateOverTime > 0)
            {
                // At rate 10 a step of 0.25 s adds 2.5: two particles are born and 0.5 is carried
                // on.
                _emitCarry += Emission.RateOverTime * dt;
                while (_emitCarry >= 1 && _particles.Count < Main.MaxParticles)
                {
                    _emitCarry -= 1;
                    Emit();
                }
                // Drops the backlog at the cap; otherwise it would burst out once particles die.
                if (_particles.Count >= Main.MaxParticles) _emitCarry = 0;
            }
            if (Time >= Main.Duration)
            {
                // Keeps the remainder so loops don't drift: with a Duration of 5, a Time of 5.01
                // becomes 0.01.
                if (Main.Loop) Time -= Main.Duration;
                else _emitting = false;
            }
        }
        if (!_emitting && _particles.Count == 0) IsPlaying = false;
    }

    private void Emit()
    {
        var angle = Next() * MathF.Tau;
        var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        _particles.Add(new Particle { Position = Vector3.Zero, Velocity = dir * Main.StartSpeed, Lifetime = Main.StartLifetime });
    }

    // A fixed-seed generator keeps runs repeatable.
    private float Next()
    {
        _seed = _seed * 1664525 + 1013904223;
        // The top 24 bits over 2^24 give a value from 0 up to but excluding 1, so the angle never
        // reaches a full turn.
        return (_seed >> 8) / 16777216f;
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (_particles.Count == 0) return default;
            var half = new Vector3(Main.StartSize / 2);
            // Seeded from the first particle, as starting from an empty box would pull the origin
            // in.
            var b = Bounds.FromMinMax(_particles[0].Position - half, _particles[0].Position + half);
            foreach (var p in _particles) b = b.Encapsulate(Bounds.FromMinMax(p.Position - half, p.Position + half));
            return b;
        }
    }

    protected internal override void Draw(IGraphicsBackend backend, CameraView view)
    {
        var m = ParticleMatrix();
        // The square's size follows StartSize and the camera; the matrix moves only its centre.
        var size = Main.StartSize * view.PixelsPerUnit;
        foreach (var p in _particles)
        {
            var w = Vector3.Transform(p.Position, m);
            var s = view.WorldToScreen(new Vector2(w.X, w.Y));
            var fade = 1 - p.Age / p.Lifetime;
            var rect = new Rect(s.X - size / 2, s.Y - size / 2, size, size);
            var tint = Main.StartColor.WithAlpha(Main.StartColor.A * fade);
            if (Texture != null) backend.DrawTexture(Texture, new Rect(0, 0, Texture.Width, Texture.Height), rect, tint);
            else backend.FillRect(rect, tint);
        }
    }

    // Hierarchy scaling follows the whole placement; the other modes keep particle offsets unscaled.
    private Matrix4x4 ParticleMatrix()
    {
        var world = Transform.LocalToWorld;
        if (Main.ScalingMode == ParticleScalingMode.Hierarchy) return world;
        // Vectors are rows here, so the rotation applies first and the translation after it.
        return Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
    }
}
