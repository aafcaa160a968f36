using FreeKick.Engine.Rendering;

namespace FreeKick.Engine.Effects;

/// <summary>Keeps the drawable things of the world (renderers, cameras, particles, trails) and simulates effects.</summary>
public sealed class EffectsSystem
{
    private readonly World _world;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TrailRenderer> _trails = new();

    internal EffectsSystem(World world) => _world = world;

    /// <summary>Every mesh renderer in the world, drawn or not (a host skips those that are not <see cref="Component.IsDrawn"/>).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    /// <summary>Every camera in the world, in the order they joined it.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    internal List<Camera> CameraList => _cameras;
    /// <summary>Every particle system in the world, playing or not.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    /// <summary>Every trail renderer in the world.</summary>
    public IReadOnlyList<TrailRenderer> Trails => _trails;

    internal void AddRenderer(MeshRenderer r) => _renderers.Add(r);
    internal void RemoveRenderer(MeshRenderer r) => _renderers.Remove(r);
    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddParticles(ParticleSystem p) => _particles.Add(p);
    internal void RemoveParticles(ParticleSystem p) => _particles.Remove(p);
    internal void AddTrail(TrailRenderer t) => _trails.Add(t);
    internal void RemoveTrail(TrailRenderer t) => _trails.Remove(t);

    internal void Simulate(float dt)
    {
        for (int i = 0; i < _particles.Count; i++) _particles[i].Simulate(dt);
        for (int i = 0; i < _trails.Count; i++) _trails[i].Simulate(dt);
    }
}
