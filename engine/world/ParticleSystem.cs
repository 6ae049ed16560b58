using System.Numerics;

namespace Zarvo;

/// <summary>A value drawn uniformly between two bounds for each particle (a constant when they are equal).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);

    internal float Sample(ref uint state) => Min == Max ? Min : Min + (Max - Min) * ParticleSystem.NextFloat(ref state);
}

public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleSpace
{
    /// <summary>Particles move with the system's node.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the node moves.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From the centre along the node's forward (+z).</summary>
    Point,
    /// <summary>From inside a sphere, outward in every direction.</summary>
    Sphere,
    /// <summary>From a disc, along forward within the cone's angle.</summary>
    Cone,
    /// <summary>From the centre outward on the node's x–z plane (rings on the ground).</summary>
    Circle,
}

public enum ParticleStopBehavior
{
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>One live particle; positions are local to the system or world positions, as its space says.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A small emitter simulated by the engine in fixed steps of <see cref="SimulationStep"/> seconds (so a run is the
/// same at any frame rate) and drawn by the host as camera-facing quads. Emits at a rate and in bursts while playing.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public const float SimulationStep = 1f / 60f;
    public const float GravityAcceleration = 9.81f;

    private Particle[] buffer = new Particle[16];

    /// <summary>The quads of the last UI draw, kept for the next (a system under a canvas).</summary>
    [NotCopied] internal List<Zarvo.UI.UiVertex>? UiMesh;

    /// <summary>Under a canvas the UI draws the particles in the canvas's space; the world cameras leave them alone.</summary>
    public bool UnderCanvas => Node.GetComponentInParent<Zarvo.UI.Canvas>() is not null;
    private int count;
    private float accumulator;
    private float emitCarry;
    private float playTime;
    private int nextBurst;
    private bool playing;
    private bool emitting;
    private bool paused;
    private uint rng;
    private int playCount;

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Starts by itself whenever its node becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public MinMax StartLifetime { get; set; } = 5f;

    public MinMax StartSpeed { get; set; } = 5f;

    public MinMax StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplier of the standard downward acceleration (9.81 units/s² along world −y).</summary>
    public float GravityModifier { get; set; }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Multiplied with the start colour over each particle's life.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplied with the start size over each particle's life (0..1).</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Seed of the particle randomness; 0 picks one per play from the system's identity.</summary>
    public uint RandomSeed { get; set; }

    public bool UseUnscaledTime { get; set; }

    protected override Material DefaultMaterial => defaultParticle ??= new Material(Shader.Find("Particles/Alpha Blended")!) { Name = "Default-Particle" };

    private static Material? defaultParticle;

    public override bool IsBlended => true;

    // Where particles can get to: the emitter's reach over a lifetime, plus the largest particle.
    public override float BoundsRadius
        => ShapeRadius + MathF.Max(StartSpeed.Min, StartSpeed.Max) * MathF.Max(StartLifetime.Min, StartLifetime.Max)
           * (1f + MathF.Abs(GravityModifier)) + MathF.Max(StartSize.Min, StartSize.Max);

    public int ParticleCount => count;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => buffer.AsSpan(0, count);

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => playTime;

    /// <summary>Playing: emitting or waiting for its last particles after a non-looping cycle.</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsEmitting => playing && emitting && !paused;

    public bool IsPaused => paused;

    public bool IsStopped => !playing && count == 0;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (Alone(withChildren)) return playing || count > 0;
        foreach (var p in Family(withChildren))
            if (p.playing || p.count > 0) return true;
        return false;
    }

    public void Play(bool withChildren = true)
    {
        if (Alone(withChildren))
        {
            PlayOne();
            return;
        }
        foreach (var p in Family(withChildren)) p.PlayOne();
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (Alone(withChildren))
        {
            StopOne(this, behavior);
            return;
        }
        foreach (var p in Family(withChildren)) StopOne(p, behavior);
    }

    private static void StopOne(ParticleSystem p, ParticleStopBehavior behavior)
    {
        p.playing = false;
        p.emitting = false;
        p.paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) p.ClearOne();
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var p in Family(withChildren))
            if (p.playing) p.paused = true;
    }

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        if (Alone(withChildren))
        {
            ClearOne();
            return;
        }
        foreach (var p in Family(withChildren)) p.ClearOne();
    }

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        if (rng == 0) Reseed();
        for (int i = 0; i < n; i++) EmitOne();
    }

    /// <summary>Runs the simulation forward by a time at once (from a fresh start when <paramref name="restart"/>).</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        foreach (var p in Family(withChildren))
        {
            if (restart)
            {
                p.ClearOne();
                p.PlayOne();
            }
            p.Advance(seconds);
        }
    }

    /// <summary>A system with no child nodes is its own family: played, stopped and cleared without making a list (effects do it every frame).</summary>
    private bool Alone(bool withChildren) => !withChildren || Node is null || Transform.ChildCount == 0;

    private IEnumerable<ParticleSystem> Family(bool withChildren)
    {
        if (!withChildren || Node is null) return new[] { this };
        return GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    private void PlayOne()
    {
        if (paused)
        {
            paused = false;
            return;
        }
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        playTime = 0f;
        nextBurst = 0;
        emitCarry = 0f;
        accumulator = 0f;
        playCount++;
        Reseed();
        if (Bursts.Count > 1) Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    private void Reseed()
    {
        rng = RandomSeed != 0 ? RandomSeed : unchecked((uint)InstanceId * 2654435761u + (uint)playCount * 40503u);
        if (rng == 0) rng = 1;
    }

    private void ClearOne()
    {
        count = 0;
        emitCarry = 0f;
    }

    /// <summary>Advances by a frame's time in whole fixed steps; the remainder carries to the next frame.</summary>
    internal void Advance(float dt)
    {
        if (paused || dt <= 0f) return;
        accumulator += dt;
        int guard = 0;
        while (accumulator >= SimulationStep - 1e-6f && guard++ < 600)
        {
            accumulator -= SimulationStep;
            StepOnce(SimulationStep);
        }
        if (accumulator < 0f) accumulator = 0f;
    }

    private void StepOnce(float h)
    {
        // Age and move what is alive; dead particles are swapped out.
        var gravity = new Vector3(0f, -GravityAcceleration * GravityModifier, 0f);
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero && Node is not null)
            gravity = Transform.InverseTransformDirection(gravity);
        for (int i = 0; i < count;)
        {
            ref var p = ref buffer[i];
            p.Age += h;
            if (p.Age >= p.Lifetime)
            {
                buffer[i] = buffer[--count];
                continue;
            }
            p.Velocity += gravity * h;
            p.Position += p.Velocity * h;
            i++;
        }

        if (!playing) return;
        if (emitting)
        {
            playTime += h;
            emitCarry += RateOverTime * h;
            // A whisker of slack so that rates that add up to whole numbers do so despite rounding.
            while (emitCarry >= 1f - 1e-4f)
            {
                emitCarry -= 1f;
                EmitOne();
            }
            FireBursts(MathF.Min(playTime, Duration));
            if (playTime >= Duration)
            {
                if (Looping)
                {
                    playTime -= Duration;
                    nextBurst = 0;
                    FireBursts(playTime);
                }
                else
                {
                    emitting = false;
                }
            }
        }
        else if (count == 0)
        {
            playing = false;
        }
    }

    /// <summary>Fires the bursts of this cycle whose time has come (the list is sorted when playing starts).</summary>
    private void FireBursts(float upTo)
    {
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= upTo)
        {
            for (int i = 0; i < Bursts[nextBurst].Count; i++) EmitOne();
            nextBurst++;
        }
    }

    private void EmitOne()
    {
        if (count >= MaxParticles) return;
        if (count == buffer.Length) Array.Resize(ref buffer, Math.Min(Math.Max(16, buffer.Length * 2), Math.Max(MaxParticles, 16)));
        var (pos, dir) = ShapePoint();
        float speed = StartSpeed.Sample(ref rng);
        var p = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Sample(ref rng)),
            StartSize = StartSize.Sample(ref rng),
            StartColor = StartColor,
        };
        if (SimulationSpace == ParticleSpace.World && Node is not null)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity);
        }
        buffer[count++] = p;
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var d = UnitVector();
                return (d * ShapeRadius * NextFloat(ref rng), d);
            }
            case ParticleShape.Circle:
            {
                float a = NextFloat(ref rng) * MathF.Tau;
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                return (d * ShapeRadius * NextFloat(ref rng), d);
            }
            case ParticleShape.Cone:
            {
                float a = NextFloat(ref rng) * MathF.Tau, r = MathF.Sqrt(NextFloat(ref rng));
                var radial = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                float tan = MathF.Tan(Mathx.Clamp(ShapeAngle, 0f, 89f) * MathF.PI / 180f);
                var dir = Vector3.Normalize(new Vector3(radial.X * tan, radial.Y * tan, 1f));
                return (radial * ShapeRadius, dir);
            }
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private Vector3 UnitVector()
    {
        float z = NextFloat(ref rng) * 2f - 1f, a = NextFloat(ref rng) * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    internal static float NextFloat(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Size of a particle as drawn now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (SizeOverLifetime is null ? 1f : MathF.Max(0f, SizeOverLifetime.Evaluate(p.NormalizedAge)));

    /// <summary>Colour of a particle as drawn now.</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>A particle's world position.</summary>
    public Vector3 WorldPosition(in Particle p) => SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (PlayOnAwake) PlayOne();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        playing = false;
        emitting = false;
        paused = false;
        ClearOne();
    }

    internal static void ResetDefaults() => defaultParticle = null;
}
