using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The defenders' strip: their own colours, or an away strip when the player's kit would look like them (so the
/// kicker never wears the defenders' red and white). Follows the worn kit as it changes.
/// </summary>
public sealed class OpponentLook : Behaviour
{
    /// <summary>Kit shirts nearer than this (RGB distance) to the home shirt call for the away strip.</summary>
    public const float Near = 0.35f;
    public static readonly Color AwayShirt = new(0.5f, 0.2f, 0.7f, 1f), AwayShorts = new(0.1f, 0.1f, 0.12f, 1f);

    public List<MeshRenderer> m_shirt = new();
    public List<MeshRenderer> m_shorts = new();
    private Color m_homeShirt, m_homeShorts;
    private int m_seen = int.MinValue;

    /// <summary>The strip worn now.</summary>
    public Color Shirt => m_shirt.Count > 0 && m_shirt[0] is { } r ? r.material.color : m_homeShirt;

    protected override void Awake()
    {
        if (m_shirt.Count > 0 && m_shirt[0] is { } s) m_homeShirt = s.material.color;
        if (m_shorts.Count > 0 && m_shorts[0] is { } t) m_homeShorts = t.material.color;
    }

    protected override void Start() => Apply();

    // A kit is worn from the kits window at any time; the defenders change with it.
    protected override void Update()
    {
        if ((App.GameData?.curSkin ?? 0) != m_seen) Apply();
    }

    public static bool Clashes(Color kitShirt, Color shirt)
    {
        float dr = kitShirt.r - shirt.r, dg = kitShirt.g - shirt.g, db = kitShirt.b - shirt.b;
        return dr * dr + dg * dg + db * db < Near * Near;
    }

    private void Apply()
    {
        m_seen = App.GameData?.curSkin ?? 0;
        bool away = Clashes(KitTable.Worn(App.GameData).shirt, m_homeShirt);
        foreach (var r in m_shirt) if (r is not null) r.material.color = away ? AwayShirt : m_homeShirt;
        foreach (var r in m_shorts) if (r is not null) r.material.color = away ? AwayShorts : m_homeShorts;
    }
}
