using System.Numerics;
using FreeKick.Engine.Rendering;

namespace FreeKick.Engine.Effects;

public enum ParticleStopAction { None, Callback, Destroy, Disable }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// Particles simulated as data: a burst and a rate while playing, for <see cref="duration"/> seconds
/// (or forever when looping). When emission is over and the last particle has died the system stops,
/// and with the callback stop action it calls OnParticleSystemStopped on the object's behaviours.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool loop = true;
    public float duration = 1f;
    public bool playOnAwake;
    public float startLifetime = 0.6f;
    public float startSpeed = 3f;
    public float startSize = 0.15f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float rateOverTime = 30f;
    public int burstCount;
    public int maxParticles = 64;
    public float gravityModifier;
    /// <summary>Spread of the emission direction around +y, in degrees (180 = every direction).</summary>
    public float spreadAngle = 180f;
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

    public bool isPlaying => _playing || _playPending;
    public bool isEmitting => _emitting || _playPending;
    public bool isStopped => !isPlaying;
    public int particleCount => _count;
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

    public void Stop(bool clear)
    {
        Stop();
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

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
    void OnParticleSystemStopped();
}
