using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// A small emitter: particles born at a rate in a cone around the object's up axis, moving, fading and
/// shrinking over their lifetime, optionally leaving trails. Time is advanced by <see cref="Simulate(float)"/>
/// (the object's Update calls it with the frame time).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Vector3 Trail0;
        public Vector3 Trail1;
    }

    private readonly List<Particle> particles = [];
    private Random random = new(1);
    private float emitDebt;
    // Double: added to by every step, it must still move after a long run.
    private double time;
    private bool playing;
    private bool held;

    public float Duration = 5;
    public bool Loop = true;
    public bool PlayOnAwake = true;

    /// <summary>Starts as if it had already run one <see cref="Duration"/> (looping emitters only).</summary>
    public bool Prewarm;
    public float StartLifetime = 2;
    public float StartSpeed = 2;
    public float StartSize = 0.2f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    public float EmissionRate = 20;
    public int MaxParticles = 500;
    public float ConeAngle = 25;
    public Vector3 Gravity;
    public bool Trails;
    public float TrailWidth = 0.05f;
    public Texture? Texture;
    public int Seed = 1;

    public bool IsPlaying => playing;

    /// <summary>Set by a driven <see cref="Simulate(float, bool, bool)"/>: the frame's own update no longer advances it until <see cref="Play"/>.</summary>
    public bool IsPaused => held;

    public int ParticleCount => particles.Count;

    public void Play()
    {
        held = false;
        if (!playing)
        {
            random = new Random(Seed);
            time = 0;
            playing = true;
            if (Prewarm && Loop)
                Simulate(Duration);
        }
        playing = true;
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear)
            particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Advances the simulation by <paramref name="seconds"/> (in steps of at most 1/30 s).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0 || float.IsNaN(seconds))
            return;
        if (!playing && particles.Count == 0)
            return;
        // Counted in double: subtracting a step from a long span in single precision can change nothing.
        const double step = 1.0 / 30;
        for (double left = seconds; left > 0; left -= step)
            Step((float)Math.Min(step, left));
    }

    /// <summary>
    /// Advances this system (and with <paramref name="withChildren"/> every system below it) by
    /// <paramref name="seconds"/>, from its start when <paramref name="restart"/>, then holds it: from now
    /// on only such calls move it, so a caller can drive it by a clock of its own (unscaled time).
    /// </summary>
    public void Simulate(float seconds, bool withChildren, bool restart)
    {
        if (withChildren)
        {
            foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
                system.SimulateHeld(seconds, restart);
        }
        else
            SimulateHeld(seconds, restart);
    }

    private void SimulateHeld(float seconds, bool restart)
    {
        if (restart)
        {
            particles.Clear();
            random = new Random(Seed);
            time = 0;
            emitDebt = 0;
            playing = true;
        }
        held = true;
        Simulate(seconds);
    }

    public override void Draw(Camera camera, DrawList list)
    {
        var tint = SharedMaterial?.Color ?? Color.White;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        foreach (var p in particles)
        {
            var t = p.Age / p.Lifetime;
            var c = Color.Lerp(StartColor, EndColor, t) * tint;
            var half = p.Size * (1 - 0.5f * t) * 0.5f;
            if (Trails)
            {
                var a = camera.WorldToScreenPoint(p.Trail1);
                var b = camera.WorldToScreenPoint(p.Position);
                var dir = new Vector2(b.X - a.X, b.Y - a.Y);
                if (dir.LengthSquared() > 1e-4f)
                {
                    var n = Vector2.Normalize(new Vector2(-dir.Y, dir.X)) * (TrailWidth / camera.WorldUnitsPerPixel(MathF.Max(camera.NearClipPlane, b.Z)) * 0.5f);
                    var faded = c.WithAlpha(0);
                    list.AddQuad(null, SharedMaterial, null,
                        new DrawVertex(new Vector2(a.X, a.Y) + n, Vector2.Zero, faded),
                        new DrawVertex(new Vector2(b.X, b.Y) + n, Vector2.Zero, c),
                        new DrawVertex(new Vector2(b.X, b.Y) - n, Vector2.Zero, c),
                        new DrawVertex(new Vector2(a.X, a.Y) - n, Vector2.Zero, faded));
                }
            }
            // Camera-facing quad.
            list.AddQuad(Texture, SharedMaterial, null,
                Project(camera, p.Position + (-right + up) * half, new Vector2(0, 0), c),
                Project(camera, p.Position + (right + up) * half, new Vector2(1, 0), c),
                Project(camera, p.Position + (right - up) * half, new Vector2(1, 1), c),
                Project(camera, p.Position + (-right - up) * half, new Vector2(0, 1), c));
        }
    }

    protected override void Start()
    {
        if (!PlayOnAwake)
            return;
        // A system held by its driver before it started stays held: only an explicit Play gives it back to the frame.
        var keep = held;
        Play();
        held = keep;
    }

    protected override void Update()
    {
        if (!held)
            Simulate(Time.DeltaTime);
    }

    private void Step(float dt)
    {
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Trail1 = p.Trail0;
            p.Trail0 = p.Position;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!playing)
            return;
        time += dt;
        if (time > Duration)
        {
            if (Loop)
                time -= Duration;
            else
            {
                playing = false;
                return;
            }
        }
        emitDebt += EmissionRate * dt;
        // The particles due are taken at once: a debt far above one would not fall by ones in single precision.
        var due = MathF.Floor(emitDebt);
        emitDebt = float.IsFinite(emitDebt) ? emitDebt - due : 0;
        var births = particles.Count >= MaxParticles ? 0 : (int)MathF.Min(due, MaxParticles - particles.Count);
        for (var n = 0; n < births; n++)
        {
            var angle = (float)(random.NextDouble() * 2 * Math.PI);
            var spread = (float)(random.NextDouble() * ConeAngle * Math.PI / 180);
            var local = new Vector3(MathF.Sin(spread) * MathF.Cos(angle), MathF.Cos(spread), MathF.Sin(spread) * MathF.Sin(angle));
            var dir = Vector3.Transform(local, Transform.Rotation);
            var origin = Transform.Position;
            particles.Add(new Particle
            {
                Position = origin,
                Trail0 = origin,
                Trail1 = origin,
                Velocity = dir * StartSpeed * (0.75f + 0.5f * (float)random.NextDouble()),
                Lifetime = StartLifetime * (0.8f + 0.4f * (float)random.NextDouble()),
                Size = StartSize,
            });
        }
    }
}
