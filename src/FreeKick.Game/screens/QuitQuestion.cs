using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// Escape asks "Quit FreeKick?" in the message box and pauses the game while it is open: Confirm saves and
/// quits, Cancel (or Escape again, the box's own cancel) plays on. Every scene carries it.
/// </summary>
public sealed class QuitQuestion : Behaviour
{
    public const string Key = "quit.question";

    /// <summary>"Quit FreeKick?" in the world's language.</summary>
    public static string Text => Texts.Get(Key);

    private bool m_paused;
    private float m_scaleBefore = 1f;

    /// <summary>True while the question holds the game paused.</summary>
    public bool Paused => m_paused;

    protected override void Update()
    {
        HandleEscape();
        // Whatever closed the box, the game never stays paused behind nothing.
        if (m_paused && !BoxShown()) Resume();
    }

    // A box closed by a later behaviour this frame: play resumes in the same frame.
    protected override void LateUpdate()
    {
        if (m_paused && !BoxShown()) Resume();
    }

    private static bool BoxShown() =>
        App.UIManager?.getWindow(enWinID.WI_MessageBox) is { } box && box.gameObject.activeInHierarchy;

    private void HandleEscape()
    {
        var input = World.Input;
        // While a box is shown, Escape is its cancel.
        if (!input.GetKeyDown("escape") || BoxShown() || App.UIManager is null) return;
        input.UseKey("escape");
        AskQuit();
    }

    /// <summary>Asks the question and pauses the game while it asks (Escape, or a gamepad's Start).</summary>
    public void AskQuit()
    {
        if (BoxShown() || App.UIManager is not { } ui) return;
        ui.showMessageBox(Text, enMsgType.Message, onQuitConfirm, onQuitCancel);
        if (!BoxShown()) return; // no box to show: play goes on
        if (!m_paused) { m_scaleBefore = World.Time.TimeScale; m_paused = true; }
        World.Time.TimeScale = 0f;
    }

    private void Resume()
    {
        if (!m_paused) return;
        m_paused = false;
        World.Time.TimeScale = m_scaleBefore;
    }

    private void onQuitConfirm()
    {
        Resume();
        App.GameData?.saveData();
        World.RequestQuit();
    }

    private void onQuitCancel() => Resume();
}
