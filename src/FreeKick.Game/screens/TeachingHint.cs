using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The ghost drag of the first levels: until their first goal, a finger beside the ball plays a drag that scores
/// (found by <see cref="HintDrag"/> a little each frame), with words on a plate above it; the start prompt moves
/// up out of its way. It goes at the first touch, a goal, the results panel or a new level.
/// </summary>
internal sealed class TeachingHint
{
    internal const string TeachStraightKey = "teach.straight";
    internal const string TeachCurveKey = "teach.curve";
    private const int TeachFont = 18;
    private const float TeachPlateHeight = 36f, TeachPad = 16f, TeachGap = 6f;

    private readonly GameView _view;
    // The start prompt's place in the template.
    private readonly Vector2? _promptHome;
    private TweenHandle _teachTween;
    private Vector2? _teachDrag;
    private bool _searching;
    private KeyAim? _keyAim;

    public TeachingHint(GameView view, Vector2? promptHome)
    {
        _view = view;
        _promptHome = promptHome;
    }

    private World World => _view.World;

    private bool Teaching
    {
        get
        {
            if (App.GameLogic2 is not { } logic || App.GameData is not { } data) return false;
            return logic.PlayingLevel <= 3 && data.realityLevel <= 3 && logic.CurGoalCount == 0 && !_view.LevelDecided;
        }
    }

    /// <summary>A new level: its scoring drag is searched again.</summary>
    public void OnLevelStart()
    {
        _teachDrag = null;
        Hide();
        PlacePrompt(null);
    }

    public void Update()
    {
        var teach = _view.m_teach;
        if (!teach.Alive()) return;
        bool show = Teaching && !_view.PanelShown && GlobalData.CurKickState == KickStage.IDLE && !KeyAim.AnyAim(World, ref _keyAim);
        if (!show) { if (teach.activeSelf) Hide(); return; }
        if (teach.activeSelf) return;
        if (_teachDrag is null)
        {
            if (!_searching && App.GameLogic2 is { } logic && App.OperateLogic2 is { } drag)
            {
                _searching = true;
                var map = logic.CurMap;
                _view.StartCoroutine(Searching(HintDrag.Search(drag, logic, World, d => _teachDrag = d,
                    () => Teaching && ReferenceEquals(logic.CurMap, map) && GlobalData.CurKickState == KickStage.IDLE && !KeyAim.AnyAim(World, ref _keyAim), 8)));
            }
            return;
        }
        var d = _teachDrag.Value;
        teach.SetActive(true);
        if (_view.m_teachText.Alive())
            _view.m_teachText.key = MathF.Abs(d.X) >= 15f ? TeachCurveKey : TeachStraightKey;
        Place();
    }

    /// <summary>
    /// The ghost finger starts beside the ball, on the side away from the kicker, and plays the drag upwards; its words
    /// sit on a plate above the drag's end, and the start prompt, while it shows, above them: nothing covers ball or kicker.
    /// </summary>
    public void Place()
    {
        _teachTween.Kill();
        PlacePrompt(null);
        var v = _view;
        if (!v.m_teach.Alive() || !v.m_teach.activeSelf || _teachDrag is not { } d || !v.m_teachFinger.Alive()) return;
        float s = World.UI.Scale;
        float w = World.Screen.width;
        var ball = App.GameLogic2?.CurBall;
        var cam = App.GameLogic2?.m_camera;
        var b = ball.Alive() && cam is not null ? cam.WorldToScreenPoint(ball.transform.position) : new Vector3(w / 2f, World.Screen.height * 0.2f, 0);
        if (!float.IsFinite(b.X) || !float.IsFinite(b.Y)) b = new Vector3(w / 2f, World.Screen.height * 0.2f, 0);
        var start = new Vector3(b.X + 115f * s, b.Y, 0);
        var end = start + new Vector3(d.X, d.Y + HintDrag.Threshold * s, 0);
        var dots = v.m_teachDots;
        for (int i = 0; i < dots.Count; i++)
            if (dots[i].Alive()) dots[i].transform.position = Vector3.Lerp(start, end, (i + 1) / (dots.Count + 1f));
        // Words and prompt go above the ghost drag, the ball and the kicker.
        float top = MathF.Max(start.Y, end.Y) + v.m_teachFinger.rect.height / 2f;
        if (cam is not null)
            foreach (var body in new[] { ball.Alive() ? ball.gameObject : null, App.GameLogic2?.m_player?.gameObject })
                if (GoalMouth.DrawnRect(cam, body) is { } r) top = MathF.Max(top, r.max.Y + 4f * s);
        if (v.m_teachPlate.Alive())
        {
            float plateTop = PlacePlate(v.m_teachPlate, s, w, top);
            PlacePrompt(plateTop);
        }
        var finger = v.m_teachFinger.transform;
        finger.position = start;
        _teachTween = World.Tweens.Sequence()
            .AppendInterval(0.35f)
            .Append(World.Tweens.Value(0f, 1f, 0.9f, t => finger.position = Vector3.Lerp(start, end, t)).SetEase(Ease.InOutQuad))
            .AppendInterval(0.6f)
            .Append(World.Tweens.Value(1f, 0f, 0.01f, t => finger.position = Vector3.Lerp(start, end, t)))
            .SetLoops(-1);
    }

    /// <summary>
    /// The words, centred across the screen, sized to the text (a smaller font if even the screen's width is too narrow),
    /// just under where the prompt sits unless the ghost drag reaches higher. Returns the plate's top in screen pixels.
    /// </summary>
    private float PlacePlate(RectTransform plate, float s, float w, float above)
    {
        float maxWidth = w / s - 2f * TeachPad;
        var text = _view.m_teachText;
        if (text.Alive())
        {
            text.fontSize = TeachFont;
            float width = text.preferredWidth;
            if (width + 2f * TeachPad > maxWidth && width > 0f)
                text.fontSize = Math.Max(8, (int)MathF.Floor(TeachFont * (maxWidth - 2f * TeachPad) / width));
            plate.sizeDelta = new Vector2(MathF.Min(maxWidth, text.preferredWidth + 2f * TeachPad), TeachPlateHeight);
        }
        float half = TeachPlateHeight * s / 2f, gap = TeachGap * s;
        float y = above + gap + half;
        if (PromptRect() is { } home) y = MathF.Max(y, home.y - gap - half);
        plate.transform.position = new Vector3(w / 2f, y, 0);
        return y + half;
    }

    /// <summary>The start prompt's rectangle where the template puts it.</summary>
    private Rect? PromptRect()
    {
        var prompt = _view.m_startBtn;
        if (!prompt.Alive() || _promptHome is not { } home || prompt.GetComponent<RectTransform>() is not { } rt) return null;
        float s = World.UI.Scale;
        var size = rt.sizeDelta * s;
        float cy = home.Y * s;
        return new Rect(World.Screen.width / 2f - size.X / 2f, cy - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>The start prompt at its place, or raised so its bottom clears <paramref name="clear"/> (screen pixels).</summary>
    private void PlacePrompt(float? clear)
    {
        var prompt = _view.m_startBtn;
        if (!prompt.Alive() || _promptHome is not { } home || prompt.GetComponent<RectTransform>() is not { } rt) return;
        float s = World.UI.Scale;
        var at = home;
        if (clear is { } c && prompt.activeSelf)
            at.Y = MathF.Max(home.Y, (c + TeachGap * s) / s + rt.sizeDelta.Y / 2f);
        // A wide framing may bring the kicker or a goal up to the middle: the prompt then goes aside.
        if (_view.WideFramed && prompt.activeSelf && PromptCovers(at, rt.sizeDelta, s))
        {
            float side = (World.Screen.width / s - rt.sizeDelta.X) / 2f - TeachPad;
            if (!PromptCovers(at with { X = -side }, rt.sizeDelta, s)) at.X = -side;
            else if (!PromptCovers(at with { X = side }, rt.sizeDelta, s)) at.X = side;
        }
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;
    }

    /// <summary>The prompt at <paramref name="at"/> (reference pixels, as its anchored position) would cover the ball, the kicker or a goal.</summary>
    private bool PromptCovers(Vector2 at, Vector2 size, float s)
    {
        if (App.GameLogic2 is not { } logic || logic.m_camera is not { } cam) return false;
        var r = new Rect(World.Screen.width / 2f + at.X * s - size.X * s / 2f, at.Y * s - size.Y * s / 2f, size.X * s, size.Y * s);
        bool Hits(Rect? b) => b is { } o && r.x < o.max.X && o.x < r.max.X && r.y < o.max.Y && o.y < r.max.Y;
        if (Hits(GoalMouth.DrawnRect(cam, logic.CurBall?.gameObject)) || Hits(GoalMouth.DrawnRect(cam, logic.m_player?.gameObject))) return true;
        foreach (var goal in GoalMouth.GoalsOf(logic.CurMap))
            if (goal.Alive() && Hits(GoalMouth.DrawnRect(cam, goal.transform.parent?.gameObject ?? goal.gameObject))) return true;
        return false;
    }

    private System.Collections.IEnumerator Searching(System.Collections.IEnumerator search)
    {
        while (search.MoveNext()) yield return search.Current;
        _searching = false;
    }

    public void Hide()
    {
        _teachTween.Kill();
        if (_view.m_teach.Alive() && _view.m_teach.activeSelf) _view.m_teach.SetActive(false);
    }
}
