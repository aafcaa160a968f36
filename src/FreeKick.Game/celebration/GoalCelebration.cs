using System.Collections;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// A goal worth its celebration: confetti from the stands at every goal, a short shake of the camera for a ball
/// into a top corner, and fireworks over the stadium for a level passed with three stars. The effects are data
/// (Prefab/fx); the net's bulge is the net's own (<see cref="NetBulge"/>), the louder cheer the goal's
/// (<see cref="GoalSounds"/>).
/// </summary>
public sealed class GoalCelebration : Behaviour
{
    public GameObject? m_confetti;
    public GameObject? m_fireworks;
    /// <summary>Where the confetti goes up: above the stands behind the goal.</summary>
    public List<Vector3> m_confettiSpots = new();
    public float m_shakeSeconds = 0.45f, m_shakeAmount = 0.16f;

    private bool _shaking;

    /// <summary>Shakes played so far (tests).</summary>
    public int Shakes { get; private set; }
    /// <summary>Fireworks shows started so far (tests).</summary>
    public int Shows { get; private set; }

    protected override void Start()
    {
        if (App.GameLogic2 is { } logic) logic.GoalReported += OnGoal;
        _replay = World.FindFirst<GoalReplay>();
        _effects = World.Find("Game/Effects")?.transform;
    }

    private GoalReplay? _replay;
    private Transform? _effects;

    // A replay holds game time; what is in the air (confetti, fireworks, sparks) goes on in real time meanwhile
    // rather than hanging there. Outside a replay game time moves them, as ever.
    protected override void LateUpdate()
    {
        if (_replay is not { Playing: true } || !_effects.Alive()) return;
        float seconds = World.Time.UnscaledDeltaTime - World.Time.DeltaTime;
        if (!(seconds > 0f)) return;
        var effects = World.Effects;
        var shows = _effects.children;
        for (int i = 0; i < shows.Count; i++)
            if (shows[i].gameObject.GetComponent<Fireworks>() is { } show) show.Advance(seconds);
        var systems = effects.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
            if (Under(systems[i].transform, _effects)) systems[i].Advance(seconds);
        var trails = effects.Trails;
        for (int i = 0; i < trails.Count; i++)
            if (Under(trails[i].transform, _effects)) trails[i].Advance(seconds);
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    private void OnGoal(bool valid)
    {
        if (!valid || App.GameLogic2 is not { } logic || logic.CurBall is not { Lose: false } ball) return;
        if (m_confetti is not null)
            foreach (var spot in m_confettiSpots)
            {
                var fx = World.Instantiate(m_confetti, World.Find("Game/Effects")?.transform);
                fx.transform.position = spot;
            }
        var at = ball.transform.position;
        if (ShotJudge.IsTopCorner(ShotJudge.NearestGoal(logic.CurMap, at), at)) Shake();
    }

    /// <summary>The camera shakes briefly: only as drawn, each frame's offset taken back after drawing.</summary>
    public void Shake()
    {
        Shakes++;
        if (_shaking) return;
        _shaking = true;
        StartCoroutine(Shaking());
    }

    private IEnumerator Shaking()
    {
        float t = 0f;
        int n = 0;
        while (t < m_shakeSeconds)
        {
            var cam = World.FindFirst<GoalReplay>() is { Playing: true } ? null : Camera.Main(World);
            var offset = Vector3.Zero;
            if (cam is not null)
            {
                float fade = 1f - t / m_shakeSeconds;
                n++;
                offset = new Vector3(MathF.Sin(n * 2.1f), MathF.Sin(n * 3.3f + 1f) * 0.7f, 0f) * (m_shakeAmount * fade);
                cam.transform.position += offset;
            }
            yield return WaitForEndOfFrame.Instance;
            if (cam is not null && cam.IsAlive) cam.transform.position -= offset;
            yield return null;
            t += deltaTime;
        }
        _shaking = false;
    }

    /// <summary>A level passed with three stars: fireworks over the stadium.</summary>
    public void Fireworks()
    {
        if (m_fireworks is null) return;
        Shows++;
        World.Instantiate(m_fireworks, World.Find("Game/Effects")?.transform);
    }
}
