using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The toast window: short one-line messages that unfold at a fixed spot, hold, then rise and fade while newer
/// ones push them up. Lines come from a template and are recycled through a pool.
/// </summary>
public class UITips : UIWindow
{
    public const int MSG_LIMIT = 3;
    public const float MSG_TIME = 0.3f;
    public const float FADE_TIME = 0.4f;
    public const float MSG_HEIGHT = 100.0f;
    internal const string ItemTemplate = "Common/TipsItem";

    [NoCopy] private Stack<TipsItem>? m_MsgTempllatePool;
    [NoCopy] public List<TipsItem> m_WaitingMsgList;
    public GameObject? MsgTemplate;

    public UITips()
    {
        m_WaitingMsgList = new List<TipsItem>();
    }

    /// <summary>
    /// Screen pixels per local unit of the message windows. Their places and moves are in the units the templates
    /// are laid out in, which the canvas scales to the window; a transform moves in screen pixels.
    /// </summary>
    internal static float LocalUnit(Behaviour b) => b.gameObject.InWorld ? b.World.UI.Scale : 1f;

    /// <summary>Lines ever made from the template (the most that were alive at once).</summary>
    public int ItemsMade { get; private set; }

    /// <summary>Idle lines in the pool.</summary>
    public int PoolCount => m_MsgTempllatePool?.Count ?? 0;

    protected override void Awake()
    {
        m_MsgTempllatePool = new Stack<TipsItem>();
        MsgTemplate = World.Resources.LoadTemplate(UIResourceDefine.UIPrefabPath + ItemTemplate);
    }

    public override void onInit()
    {
        windowID = enWinID.WI_Tips;
        windowType = enWinType.WT_Tips;
        base.onInit();
        FillLayer();
    }

    public void addTips(string msgStr)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        if (MsgTemplate is null)
        {
            World.Log.Error("toast line template " + UIResourceDefine.UIPrefabPath + ItemTemplate + " is missing; toast not shown: " + msgStr);
            return;
        }
        while (m_WaitingMsgList.Count >= MSG_LIMIT)
        {
            var oldest = m_WaitingMsgList[0];
            m_WaitingMsgList.RemoveAt(0);
            oldest.StopAnimate();
            oldest.StartCoroutine(oldest.WaitMsgDelete());
        }
        var tweens = World.Tweens;
        float unit = LocalUnit(this);
        for (int i = 0; i < m_WaitingMsgList.Count; i++)
        {
            var t = m_WaitingMsgList[i].transform;
            tweens.LocalMove(t, t.localPosition + new Vector3(0, MSG_HEIGHT * unit, 0), FADE_TIME);
            tweens.Scale(t, t.localScale * 0.95f, FADE_TIME);
        }
        var item = PoolGet();
        if (item is null) return;
        m_WaitingMsgList.Add(item);
        item.StartAnimate(msgStr, this);
    }

    /// <summary>An active line from the pool, or a new one; none (logged) when the template has no line behaviour.</summary>
    public TipsItem? PoolGet()
    {
        m_MsgTempllatePool ??= new Stack<TipsItem>();
        TipsItem? item = null;
        if (m_MsgTempllatePool.Count > 0) item = m_MsgTempllatePool.Pop();
        if (!item.Alive())
        {
            if (MsgTemplate is null) return null;
            var copy = World.Instantiate(MsgTemplate);
            item = copy.GetComponent<TipsItem>();
            if (item is null)
            {
                World.Log.Error("toast line template " + UIResourceDefine.UIPrefabPath + ItemTemplate + " has no TipsItem");
                World.Destroy(copy);
                MsgTemplate = null;
                return null;
            }
            ItemsMade++;
            item.transform.SetParent(transform, true);
        }
        item.gameObject.SetActive(true);
        return item;
    }

    public void PoolDelete(TipsItem msgInstance)
    {
        msgInstance.gameObject.SetActive(false);
        m_MsgTempllatePool ??= new Stack<TipsItem>();
        // A line returned twice would later be handed out twice.
        if (!m_MsgTempllatePool.Contains(msgInstance)) m_MsgTempllatePool.Push(msgInstance);
    }
}
