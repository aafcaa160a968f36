using System.Collections;
using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The marquee: queued messages scroll one after another from right to left, then the window hides itself.</summary>
public class UIRevolve : UIWindow
{
#pragma warning disable CS0649 // set by the template
    private Text? m_TxtMsg;
#pragma warning restore CS0649
    [NoCopy] private Queue<string>? m_MsgQueue;
    private bool isScrolling = false;

    /// <summary>Messages not yet scrolled.</summary>
    public int Queued => m_MsgQueue?.Count ?? 0;

    public bool IsScrolling => isScrolling;

    protected override void Awake() => m_MsgQueue = new Queue<string>();

    public override void onInit()
    {
        windowID = enWinID.WI_Revolve;
        windowType = enWinType.WT_Tips;
        base.onInit();
        // A tip scrolls over play but under every window and toast: it is drawn in the fixed layer, below the pop-ups.
        if (UIManager.Instance?.UI_Fixed is { } under && under.Alive()) transform.SetParent(under.transform, true);
        FillLayer();
    }

    public void addTips(string msg)
    {
        (m_MsgQueue ??= new Queue<string>()).Enqueue(msg ?? "");
        if (!isScrolling) StartCoroutine(Scrolling());
    }

    /// <summary>
    /// Hidden from outside in the middle of a pass, the pass is dropped; the messages still queued scroll when the
    /// next one is added, instead of waiting for ever behind a routine that no longer runs.
    /// </summary>
    public override void hideWindow(Action? action)
    {
        isScrolling = false;
        if (m_TxtMsg.Alive() && gameObject.InWorld) World.Tweens.Kill(m_TxtMsg.transform);
        base.hideWindow(action);
    }

    private const float ReferenceHalfWidth = UiSystem.ReferenceWidth / 2f;

    /// <summary>Half the width, in template units, of what the line scrolls across (its parent).</summary>
    private static float StripHalfWidth(Transform line, float unit)
    {
        var parent = line.parent?.gameObject.GetComponent<RectTransform>();
        if (parent is null || !(unit > 0f)) return ReferenceHalfWidth;
        float w = parent.rect.width / unit / 2f;
        return float.IsFinite(w) ? w : ReferenceHalfWidth;
    }

    public IEnumerator Scrolling()
    {
        float beginX = 250f;
        float leftX = -200f;
        var queue = m_MsgQueue ??= new Queue<string>();
        while (true)
        {
            if (queue.Count == 0)
            {
                isScrolling = false;
                App.UIManager?.hideWindow(winID, null);
                yield break;
            }
            World.Log.Info(queue.Count.ToString(CultureInfo.InvariantCulture));
            int loop = 1;
            string msg = queue.Dequeue();
            if (!m_TxtMsg.Alive())
            {
                World.Log.Error("the marquee template has no m_TxtMsg; message dropped: " + msg);
                yield return null;
                continue;
            }
            m_TxtMsg.text = msg;
            float w = m_TxtMsg.preferredWidth;
            var line = m_TxtMsg.transform;
            // The line is as wide as its text, so what it covers on screen is the text itself.
            if (m_TxtMsg.rectTransform is { } box) box.sizeDelta = new Vector2(w, box.sizeDelta.Y);
            Vector3 pos = line.localPosition;
            float unit = UITips.LocalUnit(this);
            // The numbers are for a strip of the reference width; a wider strip (a landscape window) moves both out
            // by its extra half-width, so a pass still starts just inside the right edge and ends past the left one.
            float extra = MathF.Max(0f, StripHalfWidth(line, unit) - ReferenceHalfWidth);
            beginX = 250f + extra;
            leftX = -200f - extra;
            float distance = w + (beginX - leftX);
            float duration = distance / 150f;
            isScrolling = true;
            while (loop-- > 0)
            {
                World.Log.Info(loop.ToString(CultureInfo.InvariantCulture));
                line.localPosition = new Vector3(beginX * unit, pos.Y, pos.Z);
                World.Tweens.LocalMoveX(line, -distance * unit, duration).SetEase(Ease.Linear);
                yield return new WaitForSeconds(duration);
            }
            yield return null;
        }
    }
}
