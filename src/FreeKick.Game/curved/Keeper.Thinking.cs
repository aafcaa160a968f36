using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

// What the keeper watches, guesses and does: his reads of the ball, his choice of dive, his clips switched.
public sealed partial class Keeper
{
    /// <summary>What he watches, guesses and does in one fixed step.</summary>
    private void Think(double now, float dt)
    {
        bool live = Watch(now, out var ballPos, out var ballVel);
        if (!m_onLine) return;
        switch (m_act)
        {
            case Act.Upright: Upright(now, dt, live, ballPos, ballVel); break;
            case Act.Stretch:
                m_clipTime += dt * m_rate;
                if (m_clipTime >= ClipLength(ClipReachUp)) Switch(Act.Upright, ClipReady);
                break;
            case Act.Dive:
                m_clipTime += dt * m_rate;
                float k = m_reachAt > 0 ? Math.Clamp(m_clipTime / m_reachAt, 0f, 1f) : 1f;
                m_u = m_diveFrom + (m_diveTo - m_diveFrom) * k * k * (3f - 2f * k);
                if (m_clipTime >= ClipLength(m_clip)) { m_act = Act.Down; m_downUntil = now + m_downTime; }
                break;
            case Act.Down:
                if (now >= m_downUntil) Switch(Act.GetUp, ClipGetUp);
                break;
            case Act.GetUp:
                m_clipTime += dt;
                if (m_clipTime >= ClipLength(ClipGetUp)) Switch(Act.Upright, ClipReady);
                break;
        }
    }

    // The ball of the mode in play, as he sees it: a new kick starts his watch.
    private bool Watch(double now, out Vector3 pos, out Vector3 vel)
    {
        pos = vel = default;
        object? ball = null;
        bool open = false, live = false;
        Rigidbody? body = null;
        Transform? t = null;
        if (App.GameLogic2 is { CurBall: { } curved })
        {
            ball = curved;
            open = curved.OpenMove;
            live = open && !curved.Lose && !curved.Goal && !curved.Saved;
            body = curved.Body;
            t = curved.transform;
        }
        else if (App.GameLogic is { Ball: { } straight })
        {
            ball = straight;
            open = straight.OpenMove;
            live = open && straight.CanMove;
            body = straight.Body;
            t = straight.transform;
        }
        if (!open) { m_shot = null; return false; }
        if (!ReferenceEquals(ball, m_shot))
        {
            m_shot = ball;
            m_nextRead = now + m_reaction;
            m_correctionsLeft = m_corrections;
            m_hasGuess = false;
            m_committed = false;
            m_moving = false;
            m_hasLastVel = false;
            if (t!.gameObject.GetComponent<SphereCollider>() is { } sphere) m_ballRadius = sphere.radius * MathF.Abs(t.lossyScale.X);
        }
        if (!live || body is null) { m_hasLastVel = false; return false; }
        pos = t!.position;
        vel = body.velocity;
        // How fast it drops, as he sees it from one step to the next; sideways he sees only where it heads now.
        float dt = World.Time.FixedDeltaTime;
        m_fall = m_hasLastVel && dt > 0 ? Math.Clamp((vel.Y - m_lastVel.Y) / dt, -MaxFall, 0f) : World.Physics.gravity.Y;
        m_lastVel = vel;
        m_hasLastVel = true;
        // Past his line it is no longer his.
        return Vector3.Dot(pos - m_lineOrigin, m_normal) < 0f;
    }

    private void Upright(double now, float dt, bool live, Vector3 ballPos, Vector3 ballVel)
    {
        // Between shots the ball may be put on another spot (the arcade): his place follows it.
        if (m_shot is null) m_readyU = ReadySpot();
        float target = m_readyU;
        if (live && !m_committed)
        {
            if (now >= m_nextRead)
            {
                Read(now, ballPos, ballVel);
                m_nextRead = now + m_reaction;
            }
            if (m_hasGuess && Relevant())
            {
                float u = Math.Clamp(m_guessU, -m_halfWidth - BackStep, m_halfWidth + BackStep);
                double left = m_guessAt - now;
                if (left <= DiveTime && Commit(u, left)) return;
                // He stays set while a dive from where he stands would still get there; once he goes, his guess is
                // his side.
                float way = MathF.Max(0f, MathF.Abs(u - m_u) - m_reach - m_shortestStretch);
                if (!m_moving && left - DiveTime <= way / m_speed + SetMargin) m_moving = true;
                target = m_moving ? u : m_u;
            }
            else if (m_hasGuess) target = m_u; // going wide or over: he watches it go
        }
        else if (m_shot is not null) target = m_u; // the shot is his no more: he stays until the next ball
        float limit = m_halfWidth - 0.2f;
        target = Math.Clamp(target, -limit, limit);
        float step = m_speed * dt;
        float d = target - m_u;
        bool moving = MathF.Abs(d) > 1e-3f;
        m_u += Math.Clamp(d, -step, step);
        int clip = moving ? ClipShuffle : ClipReady;
        if (clip != m_clip) Switch(Act.Upright, clip);
        m_clipTime += dt;
    }

    private bool Relevant() =>
        MathF.Abs(m_guessU) <= m_halfWidth + WideMargin && m_guessH <= m_barHeight + OverMargin;

    /// <summary>Reads the ball: where a flight straight on from here, dropping as it drops now, crosses his line.</summary>
    private void Read(double now, Vector3 p, Vector3 v)
    {
        if (!Predict(p, v, new Vector3(0f, m_fall, 0f), out float u, out float h, out float t)) return;
        double at = now + t;
        // Still set, he reads freely; on his way, each change of mind is one of his corrections (a read close to
        // his guess only refines it).
        bool changed = MathF.Abs(u - m_guessU) > ChangeLateral || MathF.Abs(h - m_guessH) > ChangeHeight;
        if (!m_hasGuess || !m_moving || !changed)
        {
            (m_guessU, m_guessH, m_hasGuess) = (u, h, true);
        }
        else if (m_correctionsLeft > 0)
        {
            (m_guessU, m_guessH) = (u, h);
            m_correctionsLeft--;
        }
        // When it arrives he can always see.
        m_guessAt = at;
    }

    /// <summary>Where a ball at <paramref name="p"/> with velocity <paramref name="v"/> crosses his line under the acceleration <paramref name="gravity"/> alone.</summary>
    internal bool Predict(Vector3 p, Vector3 v, Vector3 gravity, out float lateral, out float height, out float seconds)
    {
        lateral = height = seconds = 0f;
        float vn = Vector3.Dot(v, m_normal);
        if (vn < 1f) return false;
        // Where it reaches him: the line he stands on, in front of the mouth or just inside it.
        float t = -(Vector3.Dot(p - m_lineOrigin, m_normal) - m_depth) / vn;
        if (t < 0f) return false;
        var c = p + v * t + 0.5f * t * t * gravity;
        lateral = Vector3.Dot(c - m_lineOrigin, m_right);
        // Under the grass it bounces first: he reads it as a low ball.
        height = MathF.Max(Vector3.Dot(c - m_lineOrigin, Vector3.UnitY), m_ballRadius);
        seconds = t;
        return true;
    }

    // Close to the ball's arrival: stretch, dive, or stay on his feet (false).
    private bool Commit(float u, double left)
    {
        float h = Math.Clamp(m_guessH, m_ballRadius, m_barHeight);
        float d = u - m_u;
        float natural = m_reachAt / DiveTime;
        m_rate = Math.Clamp(m_reachAt / (float)Math.Max(left, 1e-3), natural, natural * MaxRate);
        if (MathF.Abs(d) <= StandingReach)
        {
            if (h < StretchHeight) return false;
            m_committed = true;
            Switch(Act.Stretch, ClipReachUp);
            return true;
        }
        // Between his low and his high dive to that side, as high as he reads the ball.
        int low = ClipDiveLowLeft + (d > 0 ? 1 : 0), high = low + 2;
        if (m_clips[low] is null || m_clips[high] is null) return false;
        float span = m_gloveHeight[high] - m_gloveHeight[low];
        float mix = span > 1e-3f ? Math.Clamp((h - m_gloveHeight[low]) / span, 0f, 1f) : 0f;
        m_committed = true;
        float limit = m_halfWidth - 0.3f;
        float stretch = m_stretch[low] + (m_stretch[high] - m_stretch[low]) * mix;
        float travel = Math.Clamp(MathF.Abs(d) - stretch, -BackStep, m_reach);
        m_diveFrom = m_u;
        m_diveTo = Math.Clamp(m_u + MathF.Sign(d) * travel, -limit, limit);
        int clip = mix < 0.5f ? low : high;
                Switch(Act.Dive, clip);
        m_mixClip = clip == low ? high : low;
        m_mix = clip == low ? mix : 1f - mix;
        return true;
    }

    private void Switch(Act act, int clip)
    {
        m_act = act;
        if (clip == m_clip && act == Act.Upright) return;
        m_clip = clip;
        m_mixClip = -1;
        m_clipTime = 0f;
        if (act is Act.GetUp or Act.Upright) m_rate = 1f;
        m_rig.Snapshot();
        m_blend = m_blendTime;
    }

    private float ClipLength(int clip) => m_clips[clip]?.length ?? 0f;

    /// <summary>Seconds from the start of his dive to his full stretch: the quicker he is, the later he can go.</summary>
    private float DiveTime => m_reachAt * PaceSpeed / m_speed;
}
