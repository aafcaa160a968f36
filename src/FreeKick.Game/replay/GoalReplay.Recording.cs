using FreeKick.Engine;

namespace FreeKick.Game;

// Recording: from each kick, the poses of what moves, one row a fixed step; a goal's recording is kept.
public sealed partial class GoalReplay
{
    /// <summary>The kick: a new recording of what moves.</summary>
    private void OnKick(object? obj)
    {
        if (Playing || App.GameLogic2 is not { } logic || logic.CurBall is not { } ball) return;
        _recording.Clear();
        _ball = ball;
        _goalPending = false;
        _recording.MapPath = logic.CurMapPath;
        _recording.Track(ball.transform, ReplayTape.Owner.Ball);
        _kickerRoot = logic.m_player?.transform;
        if (_kickerRoot is not null) TrackTree(_kickerRoot, ReplayTape.Owner.Kicker);
        if (logic.CurMap is { } map) TrackMovers(map.transform);
        _recordingOn = true;
        // Stamped as the state of the last fixed step, like every row after it.
        _recording.Record(World.Time.FixedTime);
    }

    private void TrackTree(Transform t, ReplayTape.Owner owner)
    {
        if (!_recording.Track(t, owner)) return;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) TrackTree(children[i], owner);
    }

    /// <summary>Figures (their limbs too), anything that patrols, and the goals' nets.</summary>
    private void TrackMovers(Transform t)
    {
        var go = t.gameObject;
        if (go.GetComponent<Character>() is not null) { TrackTree(t, ReplayTape.Owner.Map); return; }
        if (go.GetComponent<MoveX>() is not null) _recording.Track(t, ReplayTape.Owner.Map);
        if (go.name == "Net") { TrackTree(t, ReplayTape.Owner.Map); return; }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) TrackMovers(children[i]);
    }

    protected override void FixedUpdate()
    {
        if (!_recordingOn) return;
        // The state the last step left, stamped with its time.
        double now = World.Time.FixedTime - World.Time.FixedDeltaTime;
        _recording.Record(now);
        if (double.IsNaN(_recording.OpenAt) && _ball is { OpenMove: true }) _recording.OpenAt = now;
        if (_ball is { Lose: true } && !_goalPending) { _recordingOn = false; return; }
        if (_goalPending && now >= _recording.GoalAt + m_after) Finish();
    }

    private void OnGoal(bool valid)
    {
        if (!_recordingOn || _goalPending || App.GameLogic2 is not { } logic || _ball is null || logic.CurBall != _ball || _ball.Lose) return;
        _goalPending = true;
        _recording.GoalAt = World.Time.FixedTime;
        var goal = ShotJudge.NearestGoal(logic.CurMap, _ball.transform.position);
        _recording.GoalMouth = goal is not null && FreeKick.Game.GoalMouth.Corners(goal, logic.BallStartPos) is { } c ? (c[0] + c[1] + c[2] + c[3]) * 0.25f : _ball.transform.position;
    }

    /// <summary>The next ball: a goal's recording ends here at the latest, a shot without one is forgotten.</summary>
    private void OnBallReady(BallControl2 ball)
    {
        if (!_recordingOn) return;
        if (_goalPending) Finish();
        else _recordingOn = false;
    }

    /// <summary>The goal's recording is complete: it is kept to be watched again, and plays now.</summary>
    private void Finish()
    {
        _recordingOn = false;
        _goalPending = false;
        var logic = App.GameLogic2;
        _recording.NameTracks(logic?.CurMap?.transform, _kickerRoot);
        _kept.CopyFrom(_recording);
        if (m_autoPlay) Play();
    }
}
