using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The straight-shot level: the map of the saved level, the one ball, the preview dots on every drag, the
/// release at the end of the drag. It keeps no score.
/// </summary>
public sealed class GameLogic : EventEmitter
{
    internal const string FallbackMap = "prefabs/maps/map_01";
    private const int MarkCount = 17;
    private const int MarkFrames = 2;

    private static GameLogic? _instance { get => GameSession.CurrentOrNull?.GameLogic; set => GameSession.Current.GameLogic = value; }
    public GameObject? m_curBall;
    public GameObject? m_markObj;
    public Transform? m_marks;
    private JsonArray? m_mapsTable;
    public Transform? m_maps;
    public GameObject? m_curMap;
    private GameObject? m_nextMap;
    private Vector3 m_startMapPos = Vector3.Zero;
#pragma warning disable CS0414, CS0169 // declared for maps and figures that follow; nothing reads them
    private Vector3 m_nextMapPos = new(0, 0, 11.2f);
    public GameObject? m_playerPre;
    public Transform? m_players;
#pragma warning restore CS0414, CS0169

    public static GameLogic? Instance
    {
        get
        {
            if (!_instance.Alive()) _instance = World.CurrentOrNull?.FindFirst<GameLogic>();
            return _instance;
        }
    }

    public GameObject? CurMap => m_curMap;
    public GameObject? NextMap => m_nextMap;
    public BallControl? Ball => m_curBall.Alive() ? m_curBall.GetComponent<BallControl>() : null;

    /// <summary>The preview dots on show (read after a frame, when the replaced row is gone).</summary>
    public int ShownDotCount => m_marks.Alive() ? m_marks.childCount : 0;

    public Vector3 ShownDot(int i) => m_marks!.GetChild(i).position;

    protected override void Awake()
    {
        on("onSetBallSpeed", onSetBallSpeed);
        on("onMoveBall", onMoveBall);
        on("onPassLevel", onPassLevel);
        m_mapsTable = App.GlobalTable.GetDataById("maps", "maps");
        // A table that is not there has been named by the table store; one that holds no rows is named here.
        if (m_mapsTable is not { Count: > 0 } && App.GlobalTable.GetTable("maps") is not null)
            World.Log.Error("the \"maps\" table holds no rows; the straight shots play " + FallbackMap);
    }

    protected override void Start() => onLoadMap();

    public void onSetBallSpeed(object? obj)
    {
        if (!m_curBall.Alive()) return;
        var ball = m_curBall.GetComponent<BallControl>();
        if (ball is null || ball.OpenMove) return;
        // The bus does not check payloads: only a finite vector may reach the ball and the dots.
        if (obj is not Vector3 v || !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return;
        ball.SetStartVelocity(v);
        CreateMarkPoints(v, m_curBall.transform.position);
    }

    public void onMoveBall(object? obj)
    {
        if (!m_curBall.Alive()) return;
        ClearMarks();
        m_curBall.GetComponent<BallControl>()?.setOpen(true);
    }

    public void onPassLevel(object? obj) { }

    public void onLoadMap()
    {
        int level = App.GameData?.curLevel ?? 1;
        if (m_curMap.Alive()) World.Destroy(m_curMap);
        if (!m_nextMap.Alive())
        {
            m_nextMap = onLoadMapByLevel(level);
            if (m_nextMap is not null)
            {
                m_nextMap.transform.SetParent(m_maps, true);
                m_nextMap.transform.position = m_startMapPos;
            }
            return;
        }
        m_curMap = m_nextMap;
    }

    public GameObject? onLoadMapByLevel(int level)
    {
        string path = "";
        if (m_mapsTable is not null)
        {
            // Every row is read; when several rows name the level, the last one wins.
            for (int i = 0; i < m_mapsTable.Count; i++)
            {
                if (m_mapsTable[i] is not JsonObject row || ReadInt(row["level"]) != level) continue;
                path = row["path"] is JsonValue p && p.GetValueKind() == JsonValueKind.String ? p.GetValue<string>() : "";
                _ = ReadInt(row["type"]);
                _ = row["pos"]?.ToJsonString();
            }
        }
        if (path.Length == 0)
        {
            if (App.GameData is { } progress) progress.curLevel = 1;
            path = FallbackMap;
        }
        var template = World.Resources.LoadTemplate(path);
        if (template is not null) return World.Instantiate(template);
        // A file that is there but does not read has been named by the loader already: one line is enough.
        bool named = World.Resources.LoadText(path) is not null;
        // A level without a goal could never be played: the first map keeps the mode playable.
        if (path != FallbackMap) template = World.Resources.LoadTemplate(FallbackMap);
        if (!named)
            World.Log.Error(template is not null
                ? $"map \"{path}\" for level {level} names no template; playing {FallbackMap}"
                : $"map \"{path}\" for level {level} names no template; no map is placed");
        return template is null ? null : World.Instantiate(template);
    }

    /// <summary>An integer, or an integer written as text; anything else reads 0.</summary>
    private static int ReadInt(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n)) return n;
        if (v.GetValueKind() == JsonValueKind.String && int.TryParse(v.GetValue<string>(), out n)) return n;
        return 0;
    }

    /// <summary>Replaces the dot row with the predicted flight from <paramref name="pos"/>.</summary>
    public void CreateMarkPoints(Vector3 speed, Vector3 pos)
    {
        ClearMarks();
        if (m_markObj is null || !m_marks.Alive() || App.OperateLogic is not { } operate) return;
        var list = operate.GetMarkPointPosList(MarkCount, MarkFrames, speed, pos);
        for (int i = 0; i < list.Count; i++)
        {
            var dot = World.Instantiate(m_markObj, m_marks);
            dot.transform.position = list[i];
        }
    }

    private void ClearMarks()
    {
        if (!m_marks.Alive()) return;
        for (int i = 0; i < m_marks.childCount; i++) World.Destroy(m_marks.GetChild(i).gameObject);
    }
}
