using System.Collections;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>One toast line: unfolds and fades in, holds, then rises and fades out and goes back to the pool.</summary>
public class TipsItem : Behaviour
{
    private static readonly WaitForSeconds FadeWait = new(UITips.FADE_TIME);
    private static readonly WaitForSeconds HoldWait = new(UITips.MSG_TIME);

#pragma warning disable CS0649 // set by the template
    private Text? msgLabel;
    private Image? msgBackground;
#pragma warning restore CS0649
    private UITips? tipsInstance;
    [NoCopy] private readonly List<Graphic> m_graphics = new();

    public string Text => msgLabel.Alive() ? msgLabel.text : "";

    public void StartAnimate(string msgStr, UITips ins)
    {
        transform.localPosition = new Vector3(0, 200, 0) * UITips.LocalUnit(this);
        transform.localScale = Vector3.One;
        tipsInstance = ins;
        if (msgLabel.Alive()) msgLabel.text = msgStr;
        if (msgBackground.Alive() && msgBackground.rectTransform is { } plate)
        {
            float w = msgLabel.Alive() ? msgLabel.preferredWidth : 0f;
            plate.sizeDelta = new Vector2(MathF.Min(MathF.Max(w + 30f, 260f), Room(ins)), 56f);
        }
        StartCoroutine(EntryAndHold());
    }

    /// <summary>Margin, in template units, between a plate held to the window's width and the window's edges.</summary>
    private const float EdgeMargin = 12f;

    /// <summary>
    /// The widest plate the toast window holds: a text too long for it stays on the screen and its label shrinks to
    /// fit the plate instead of the plate running off both edges.
    /// </summary>
    private float Room(UITips ins)
    {
        if (!gameObject.InWorld || ins.GetComponent<RectTransform>() is not { } window) return float.MaxValue;
        float unit = UITips.LocalUnit(this);
        float room = window.rect.width / (unit > 0f ? unit : 1f) - 2f * EdgeMargin;
        return float.IsFinite(room) ? MathF.Max(260f, room) : float.MaxValue;
    }

    public void StopAnimate()
    {
        StopAllCoroutines();
        if (gameObject.InWorld) World.Tweens.Kill(transform);
    }

    private IEnumerator EntryAndHold()
    {
        var tweens = World.Tweens;
        CollectGraphics();
        for (int i = 0; i < m_graphics.Count; i++)
        {
            var g = m_graphics[i];
            tweens.Kill(g); // a line from the pool starts afresh
            g.alpha = 0f;
            tweens.Fade(g, 1f, UITips.FADE_TIME);
        }
        transform.localScale = new Vector3(0, 1, 0);
        tweens.Scale(transform, Vector3.One, UITips.FADE_TIME);
        yield return FadeWait;
        yield return HoldWait;
        tipsInstance?.m_WaitingMsgList.Remove(this);
        yield return StartCoroutine(WaitMsgDelete());
    }

    public IEnumerator WaitMsgDelete()
    {
        var tweens = World.Tweens;
        CollectGraphics();
        for (int i = 0; i < m_graphics.Count; i++) tweens.Fade(m_graphics[i], 0f, UITips.FADE_TIME);
        tweens.LocalMove(transform, transform.localPosition + new Vector3(0, UITips.MSG_HEIGHT * UITips.LocalUnit(this), 0), UITips.FADE_TIME);
        yield return FadeWait;
        StopAnimate();
        tipsInstance?.PoolDelete(this);
    }

    /// <summary>The graphics on this line and its active descendants, into a list kept between toasts.</summary>
    private void CollectGraphics()
    {
        m_graphics.Clear();
        Collect(transform, m_graphics);

        static void Collect(Transform t, List<Graphic> into)
        {
            if (!t.gameObject.activeInHierarchy) return;
            t.gameObject.GetComponents(into);
            for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
        }
    }
}
