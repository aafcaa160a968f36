using System.Numerics;

namespace FreeKick.Game;

/// <summary>
/// Where a ball goes on after a drag path that ends short of the goal line: the free flight the ball will have (the
/// same fixed step, gravity and drag), one point per step, to the plane of the goal line or the grass. A ball that
/// lands short runs on along the grass in the direction it landed in, as the engine's ball does (it skims and hops,
/// slowing a little each time), up to the line: the player sees where an unobstructed ball crosses it.
/// </summary>
public static class GhostFlight
{
    /// <summary>Most points a continuation has (three seconds of flight).</summary>
    public const int MaxPoints = 150;
    // The engine's ball on grass: it keeps about this much of its speed through the landing, then loses a little
    // more at every hop; on the ground the ball's rolling resistance slows it too.
    private const float LandingKeep = 0.82f;
    private const float RunKeep = 0.99f;
    private const float StopSpeed = 0.5f;

    /// <summary>
    /// Fills <paramref name="into"/> with the continuation of <paramref name="path"/> (a point per step of
    /// <paramref name="dt"/>); empty when the path reaches <paramref name="lineZ"/> or is too short to have a velocity.
    /// The last point lies on the line or, for a ball that stops first, where it stops.
    /// </summary>
    public static void Continue(List<Vector3> path, float dt, Vector3 gravity, float drag, float lineZ, float ground,
        float rollingResistance, List<Vector3> into)
    {
        into.Clear();
        int n = path.Count;
        if (n < 2 || !(dt > 0f) || !float.IsFinite(lineZ)) return;
        var p = path[n - 1];
        if (p.Z >= lineZ) return;
        // The ball leaves the path with its last segment's velocity.
        var v = (path[n - 1] - path[n - 2]) / dt;
        if (!(v.Z > 0f)) return;
        float damp = 1f / (1f + MathF.Max(drag, 0f) * dt);
        bool running = p.Y <= ground;
        if (running) { p.Y = ground; v = Flat(v) * LandingKeep; }
        for (int i = 0; i < MaxPoints; i++)
        {
            Vector3 next;
            if (!running)
            {
                // As the engine steps the ball: in the step the path runs out it keeps the last segment's velocity;
                // from the next on, velocity first (gravity, then drag), then position.
                var nv = i == 0 ? v : (v + gravity * dt) * damp;
                next = p + nv * dt;
                float toGround = next.Y <= ground && p.Y > next.Y ? (p.Y - ground) / (p.Y - next.Y) : 2f;
                float toLine = next.Z >= lineZ ? (lineZ - p.Z) / (next.Z - p.Z) : 2f;
                if (toLine <= 1f && toLine <= toGround) { into.Add(Vector3.Lerp(p, next, toLine)); return; }
                if (toGround <= 1f)
                {
                    p = Vector3.Lerp(p, next, toGround);
                    p.Y = ground;
                    into.Add(p);
                    v = Flat(nv) * LandingKeep;
                    running = true;
                    continue;
                }
                v = nv;
            }
            else
            {
                float speed = v.Length();
                float slower = MathF.Max(0f, speed * RunKeep - rollingResistance * dt);
                if (slower < StopSpeed || !(v.Z > 0f)) return;
                v *= slower / speed;
                next = p + v * dt;
                if (next.Z >= lineZ) { into.Add(Vector3.Lerp(p, next, (lineZ - p.Z) / (next.Z - p.Z))); return; }
            }
            into.Add(next);
            p = next;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
