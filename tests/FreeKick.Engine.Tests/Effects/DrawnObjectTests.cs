/*
 * Pins down what is visible at the moment a frame is drawn and how particle systems start. The
 * first two tests make their changes from a Recorder's OnUpdate, inside World.Frame, because the
 * order of update, draw and destruction within one frame is what matters. Drawn gathers the names
 * a host would draw when the Draw callback runs. The last two tests cover a system stopped before
 * its first frame and the directions in which particles leave.
 */
using System.Numerics;

namespace FreeKick.Engine.Tests.Effects;

/// <summary>What the host draws in a frame, and where effects made in that frame start.</summary>
public class DrawnObjectTests
{
    /// <summary>Every renderer, trail and particle system a host would draw, as the host asks at draw time.</summary>
    private static List<string> Drawn(World world)
    {
        var e = world.Effects;
        // Sorting the joined names makes the result independent of the order in which components
        // were registered.
        return e.Renderers.Where(r => r.IsDrawn).Select(r => r.name)
            .Concat(e.Trails.Where(t => t.IsDrawn).Select(t => t.name))
            .Concat(e.ParticleSystems.Where(p => p.IsDrawn).Select(p => p.name))
            .Order().ToList();
    }

    [Fact]
    public void An_object_destroyed_this_frame_is_not_drawn_in_that_frame_nor_are_its_children()
    {
        var world = new World();
        var row = world.CreateObject("row");
        for (int i = 0; i < 3; i++) world.CreateObject("dot" + i, row.transform).AddComponent<MeshRenderer>();
        world.CreateObject("trail", row.transform).AddComponent<TrailRenderer>();
        world.CreateObject("sparks", row.transform).AddComponent<ParticleSystem>();
        var keep = world.CreateObject("ball");
        keep.AddComponent<MeshRenderer>();
        var driver = world.CreateObject("driver").AddComponent<Recorder>();
        var dot = row.transform.GetChild(0).gameObject;
        List<string>? seen = null;
        bool dotPending = false;
        // Sampled inside the frame, because once Frame returns the pending objects are already
        // destroyed and IsDestroyPending could not be seen in between.
        world.Draw = () => { seen = Drawn(world); dotPending = dot.IsDestroyPending; };

        world.Frame(0.02f);
        Assert.Equal(["ball", "dot0", "dot1", "dot2", "sparks", "trail"], seen);

        // Release frame: the old row goes, a new one comes, as the aiming code does.
        driver.OnUpdate = self =>
        {
            // Only the parent is destroyed; its dots, trail and sparks must drop out of the
            // drawing with it, while "ball", which is outside the row, stays.
            self.World.Destroy(row);
            world.CreateObject("new dot").AddComponent<MeshRenderer>();
            self.OnUpdate = null;
        };
        world.Frame(0.02f);
        Assert.Equal(["ball", "new dot"], seen);
        Assert.True(dotPending, "a child of a destroyed object waits for the destroy with it");
        Assert.False(dot.IsAlive);
        Assert.False(keep.IsDestroyPending);
    }

    [Fact]
    public void A_copy_that_plays_on_awake_bursts_where_the_code_that_made_it_placed_it()
    {
        var world = new World();
        // The template is never added to the world, so it must emit nothing itself, as the last
        // assertion checks.
        var template = new GameObject("hit");
        var ps = template.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        ps.loop = false;
        ps.burstCount = 40;
        // With no steady rate and a cap of 64, the 40 burst particles are the only ones expected.
        ps.rateOverTime = 0f;
        ps.startSpeed = 1f;
        ps.maxParticles = 64;
        var struck = new Vector3(4, 1.5f, -7);
        ParticleSystem? copy = null;
        var driver = world.CreateObject("driver").AddComponent<Recorder>();
        driver.OnUpdate = self =>
        {
            var fx = self.World.Instantiate(template);
            copy = fx.GetComponent<ParticleSystem>();
            // The copy is already playing before it has been placed, so the burst has to wait
            // until this hook has set the position.
            Assert.True(copy!.isPlaying);
            fx.transform.position = struck;
            self.OnUpdate = null;
        };

        world.Frame(0.02f);

        Assert.Equal(40, copy!.particleCount);
        var mean = Vector3.Zero;
        foreach (var p in copy.Particles) mean += p.Position;
        mean /= copy.particleCount;
        // At speed 1 a particle moves at most 0.02 in this frame, within the tolerance. A burst at
        // the origin would be about 8 away.
        Assert.True(Vector3.Distance(mean, struck) < 0.05f, $"particles centred on {mean}, struck at {struck}");
        Assert.Equal(0, template.GetComponent<ParticleSystem>()!.particleCount);
    }

    [Fact]
    public void A_play_on_awake_system_stopped_before_it_ever_ran_stays_silent()
    {
        var world = new World();
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        ps.burstCount = 5;
        world.Add(go);
        // Stopped after joining the world but before the first frame, when the waiting burst of 5
        // would otherwise come out.
        ps.Stop();
        world.Frame(0.02f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Particles_leave_within_the_spread_cone_as_the_cone_and_the_emitter_turn()
    {
        var world = new World();
        var go = world.CreateObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        // The burst equals the cap and nothing else emits, so each check sees one full set of 40.
        ps.burstCount = 40; ps.maxParticles = 40; ps.rateOverTime = 0; ps.startLifetime = 10; ps.loop = false;
        void Check(float spread, Vector3 axis)
        {
            ps.spreadAngle = spread;
            // Drops the previous check's particles; they live 10 s and would otherwise be tested
            // against the new axis.
            ps.Clear();
            ps.Play();
            // The spread is measured from the axis, so a direction is inside when its dot product
            // with the axis is at least cos(spread): 1 for 0 degrees, about 0.866 for 30, and 0
            // for 90.
            float cos = MathF.Cos(spread * MathF.PI / 180f);
            foreach (var p in ps.Particles)
                Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), axis) >= cos - 1e-4f, $"spread {spread}: {p.Velocity}");
            // Also requires some particle to leave the axis, or a cone that never opened would
            // pass.
            if (spread > 0) Assert.Contains(ps.Particles.ToArray(), p => Vector3.Dot(Vector3.Normalize(p.Velocity), axis) < 0.9999f);
        }
        Check(0, Vector3.UnitY);
        Check(30, Vector3.UnitY);
        // Returning to 0 after 30 shows that no earlier cone is kept.
        Check(0, Vector3.UnitY);
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // +y turns to -x
        Check(10, -Vector3.UnitX);
        Check(90, -Vector3.UnitX);
    }
}
