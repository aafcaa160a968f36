using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The sounds that belong to no one object: the crowd's murmur under play (a little louder while a shot is in
/// the air), coins on a pass, UI clicks, toasts and message boxes; and the stored settings with the M key.
/// </summary>
public sealed class SoundDirector : Behaviour
{
    public float m_murmur = 0.5f;
    public float m_murmurShot = 0.7f;
    private int m_crowdVoice;
    private bool m_tipsShown;
    private int m_tipsLines;
    private bool m_boxShown;
    private bool m_fullscreen;

    protected override void Awake()
    {
        GameSound.Install(World);
        GameSettings.Load(World);
        m_fullscreen = World.FullscreenRequested;
        App.EventManager.on("onUpdateCoin", onUpdateCoin);
        World.UI.Clicked += OnClicked;
    }

    protected override void Start() => m_crowdVoice = World.Audio.PlayLoop(SoundBank.Crowd, m_murmur);

    protected override void OnDestroy() => World.UI.Clicked -= OnClicked;

    // A pass and its star bonus are paid in the same moment: they ring once.
    private long m_coinsFrame = -1;

    private void onUpdateCoin(object? obj)
    {
        if (obj is not int change || change <= 0 || !IsAlive || m_coinsFrame == World.Time.FrameCount) return;
        m_coinsFrame = World.Time.FrameCount;
        World.Audio.Play(SoundBank.Coins, 0.8f);
    }

    private void OnClicked(GameObject target)
    {
        // The kits and settings windows answer some buttons with sounds of their own.
        if (target.GetComponent<SilentButton>() is not null) return;
        World.Audio.Play(SoundBank.Click, 0.7f);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.UseKey("m")) GameSettings.SetMuted(!World.Audio.Muted);
        // The stored key is built as text: look at it only when the request changed.
        if (World.FullscreenRequested != m_fullscreen)
        {
            m_fullscreen = World.FullscreenRequested;
            GameSettings.StoreFullscreenIfChanged(World);
        }
        if (m_crowdVoice != 0)
            World.Audio.SetVolume(m_crowdVoice, GlobalData.CurKickState == KickStage.SHOOTING ? m_murmurShot : m_murmur);
        WatchPopups();
    }

    /// <summary>A chime when a toast line or a message box appears (the toasts' and the message box's own windows).</summary>
    private void WatchPopups()
    {
        var ui = App.UIManager;
        if (ui is null) return;
        var tips = ui.getWindow(enWinID.WI_Tips);
        bool tipsShown = tips is not null && tips.gameObject.activeInHierarchy;
        int lines = tipsShown ? ActiveChildren(tips!.transform) : 0;
        if (tipsShown && (!m_tipsShown || lines > m_tipsLines)) World.Audio.Play(SoundBank.Toast, 0.7f);
        m_tipsShown = tipsShown;
        m_tipsLines = lines;
        var box = ui.getWindow(enWinID.WI_MessageBox);
        bool boxShown = box is not null && box.gameObject.activeInHierarchy;
        if (boxShown && !m_boxShown) World.Audio.Play(SoundBank.Toast, 0.7f, 0.8f);
        m_boxShown = boxShown;
    }

    private static int ActiveChildren(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }
}

/// <summary>Marks a button whose window plays its own sound for it instead of the plain click.</summary>
public sealed class SilentButton : Behaviour;
