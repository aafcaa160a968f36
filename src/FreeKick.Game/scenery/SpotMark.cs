using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The penalty spot's white disc: drawn only under a ball waiting on it, never left behind after the kick.</summary>
public sealed class SpotMark : Behaviour
{
    private MeshRenderer? m_renderer;

    protected override void Awake() => m_renderer = GetComponent<MeshRenderer>();

    protected override void Start() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        if (m_renderer is null) return;
        bool waiting = App.GameLogic2?.CurBall is { OpenMove: false } ball && ball.gameObject.activeInHierarchy;
        if (m_renderer.enabled != waiting) m_renderer.enabled = waiting;
    }
}
