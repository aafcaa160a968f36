using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Colours a figure (shirt and shorts) or a ball (its patches) in the worn kit, at once on "onUpdateSkin".
/// A selected skin that is not owned shows an owned kit instead.
/// </summary>
public sealed class KitLook : Behaviour
{
    public List<MeshRenderer> m_shirt = new();
    public List<MeshRenderer> m_shorts = new();
    public List<MeshRenderer> m_ball = new();

    protected override void Awake() => App.EventManager.on("onUpdateSkin", onUpdateSkin);

    protected override void Start() => Apply();

    public void onUpdateSkin(object? obj)
    {
        if (IsAlive) Apply();
    }

    public void Apply()
    {
        var kit = KitTable.Worn(App.GameData);
        foreach (var r in m_shirt) if (r is not null) r.material.color = kit.shirt;
        foreach (var r in m_shorts) if (r is not null) r.material.color = kit.shorts;
        // The ball's base stays white (its fade works on that); the kit colours its patches.
        foreach (var r in m_ball) if (r is not null) r.material.color2 = kit.ball;
    }
}
