using System.Numerics;
using FreeKick.Engine.Rendering;

namespace FreeKick.Engine.Effects;

/// <summary>What a particle system does when it has stopped: emission over and the last particle dead.</summary>
public enum ParticleStopAction
{
    /// <summary>Nothing.</summary>
    None,
    /// <summary>Calls <see cref="IParticleStopHandler.OnParticleSystemStopped"/> on the object's enabled behaviours.</summary>
    Callback,
    /// <summary>Destroys the object (at the end of the frame).</summary>
    Destroy,
    /// <summary>Switches the object off.</summary>
    Disable,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position in scene units.</summary>
    public Vector3 Position;
    /// <summary>World velocity in scene units per second; gravity is added each frame.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives; it dies when <see cref="Age"/> reaches this.</summary>
    public float Lifetime;
    /// <summary>Its size in scene units, as the host draws it.</summary>
    public float Size;
}

/// <summary>
/// Particles simulated as data: a burst and a rate while playing, for <see cref="duration"/> seconds
/// (or forever when looping). When emission is over and the last particle has died the system stops,
/// and with the callback stop action it calls OnParticleSystemStopped on the object's behaviours.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Emits for as long as it plays; false stops emitting after <see cref="duration"/>.</summary>
    public bool loop = true;
    /// <summary>Seconds of emission when not looping.</summary>
    public float duration = 1f;
    /// <summary>Starts playing when the object joins a world or is switched on (at its first simulation, once placed).</summary>
    public bool playOnAwake;
    /// <summary>Lifetime of a new particle in seconds, shortened at random by up to 30 %.</summary>
    public float startLifetime = 0.6f;
    /// <summary>Speed of a new particle in scene units per second, slowed at random by up to 40 %.</summary>
    public float startSpeed = 3f;
    /// <summary>Size of a new particle in scene units.</summary>
    public float startSize = 0.15f;
    /// <summary>Colour of a new particle; it moves towards <see cref="endColor"/> over its lifetime.</summary>
    public Color startColor = Color.White;
    /// <summary>Colour of a particle at the end of its lifetime.</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Particles emitted per second of game time while emitting.</summary>
    public float rateOverTime = 30f;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int burstCount;
    /// <summary>Most particles alive at once; further emission is dropped.</summary>
    public int maxParticles = 64;
    /// <summary>Share of gravity (9.81 down) acting on the particles; 0 lets them fly straight.</summary>
    public float gravityModifier;
    /// <summary>Spread of the emission direction around +y, in degrees (180 = every direction).</summary>
    public float spreadAngle = 180f;
    /// <summary>What happens when the system has stopped.</summary>
    public ParticleStopAction stopAction = ParticleStopAction.None;

    [NoCopy] private Particle[] _particles = [];
    [NoCopy] private int _count;
    [NoCopy] private bool _emitting;
    [NoCopy] private bool _playing;
    // Play on awake waits for the system's first simulation: the code that made the copy places it first.
    [NoCopy] private bool _playPending;
    [NoCopy] private float _time;
    [NoCopy] private float _emitDebt;
    [NoCopy] private uint _rng = 2463534242;
    [NoCopy] private float _coneCos;
    [NoCopy] private int _coneAngleBits;
    [NoCopy] private bool _coneValid;

    /// <summary>Playing: emitting, or live particles left (or about to start playing on awake).</summary>
    public bool isPlaying => _playing || _playPending;
    /// <summary>Still emitting new particles.</summary>
    public bool isEmitting => _emitting || _playPending;
    /// <summary>Not playing.</summary>
    public bool isStopped => !isPlaying;
    /// <summary>Live particles.</summary>
    public int particleCount => _count;
    /// <summary>The live particles, valid until the next simulation; the system owns them.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    internal override void OnAttachedToWorld()
    {
        _particles = new Particle[Math.Max(1, maxParticles)];
        World.Effects.AddParticles(this);
        _rng ^= (uint)World.Device.RandomRange(1, int.MaxValue);
        if (playOnAwake && gameObject.activeInHierarchy) _playPending = true;
    }

    internal override void OnRemovedFromWorld() => World.Effects.RemoveParticles(this);

    internal override void OnActiveChanged(bool active)
    {
        if (active && playOnAwake) _playPending = true;
    }

    /// <summary>Starts (or restarts) emission from time 0 with a burst of <see cref="burstCount"/>; live particles stay.</summary>
    public void Play()
    {
        _playPending = false;
        if (_particles.Length < maxParticles) Array.Resize(ref _particles, Math.Max(1, maxParticles));
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        for (int i = 0; i < burstCount; i++) Emit();
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop()
    {
        _playPending = false;
        _emitting = false;
    }

    /// <summary>Stops emitting, and with <paramref name="clear"/> removes the live particles too.</summary>
    public void Stop(bool clear)
    {
        Stop();
        if (clear) Clear();
    }

    /// <summary>Removes the live particles; emission goes on if it was on.</summary>
    public void Clear() => _count = 0;

    /// <summary>
    /// Runs the system on by <paramref name="seconds"/> now, on top of the frame's own simulation: for an effect that
    /// goes on while game time stands still. A negative or non-finite length does nothing.
    /// </summary>
    public void Advance(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) Simulate(seconds);
    }

    internal void Simulate(float dt)
    {
        if (!_playing && !_playPending) return;
        if (!gameObject.activeInHierarchy) return;
        if (_playPending) Play();
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        var gdt = g * dt;
        // Locals: the loop's stores through the particle reference would otherwise reload the fields each time.
        var particles = _particles;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { p = particles[--count]; i--; continue; }
            p.Velocity += gdt;
            p.Position += p.Velocity * dt;
        }
        _count = count;
        if (_emitting)
        {
            _time += dt;
            _emitDebt += rateOverTime * dt;
            while (_emitDebt >= 1f) { _emitDebt -= 1f; Emit(); }
            if (!loop && _time >= duration) _emitting = false;
        }
        if (!_emitting && _count == 0)
        {
            _playing = false;
            switch (stopAction)
            {
                case ParticleStopAction.Callback:
                    foreach (var c in gameObject.Components)
                        if (c is IParticleStopHandler h && c is Behaviour { enabled: true }) h.OnParticleSystemStopped();
                    break;
                case ParticleStopAction.Destroy: World.Destroy(gameObject); break;
                case ParticleStopAction.Disable: gameObject.SetActive(false); break;
            }
        }
    }

    /// <summary>Colour of a particle by its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime);

    private void Emit()
    {
        if (_count >= _particles.Length) return;
        var dir = RandomDirection();
        _particles[_count++] = new Particle
        {
            Position = transform.position,
            Velocity = dir * startSpeed * (0.6f + 0.4f * Next()),
            Age = 0,
            Lifetime = startLifetime * (0.7f + 0.3f * Next()),
            Size = startSize,
        };
    }

    private Vector3 RandomDirection()
    {
        // The cone's cosine, computed again only when the angle changed (compared bit for bit).
        if (!_coneValid || BitConverter.SingleToInt32Bits(spreadAngle) != _coneAngleBits)
        {
            _coneCos = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
            _coneAngleBits = BitConverter.SingleToInt32Bits(spreadAngle);
            _coneValid = true;
        }
        float cosMax = _coneCos;
        float z = cosMax + (1f - cosMax) * Next();
        float phi = 2f * MathF.PI * Next();
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        return Vector3.Transform(local, transform.rotation);
    }

    private float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }
}

/// <summary>A behaviour beside a particle system whose stop action is the callback.</summary>
public interface IParticleStopHandler
{
    /// <summary>The system on this object has stopped (called during the frame's effects phase).</summary>
    void OnParticleSystemStopped();
}
