using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The corner of the play screen with the "Kits" and "Settings" buttons. It loads both windows at start-up and
/// registers them with the window manager, so anything (the title screen too) can show them by id.
/// </summary>
public sealed class MenuCorner : Behaviour
{
    public const string ShopPath = "Prefab/UI/ShopView";
    public const string SettingPath = "Prefab/UI/SettingView";

    protected override void Awake()
    {
        Register(enWinID.WI_ShopView, ShopPath);
        Register(enWinID.WI_SettingView, SettingPath);
    }

    private void Register(enWinID id, string path)
    {
        var ui = UIManager.Instance;
        if (ui is null || ui.getWindow(id) is not null) return;
        var template = World.Resources.LoadTemplate(path);
        if (template is null) { World.Log.Error($"window template \"{path}\" is missing; {id} cannot be shown"); return; }
        var copy = World.Instantiate(template);
        if (copy.GetComponent<UIWindow>() is not { } window)
        {
            World.Log.Error($"window template \"{path}\" carries no window behaviour; {id} cannot be shown");
            World.Destroy(copy);
            return;
        }
        copy.SetActive(false);
        window.onInit();
    }

    public void onClickKits() => App.UIManager?.showWindow(enWinID.WI_ShopView);

    public void onClickSettings() => App.UIManager?.showWindow(enWinID.WI_SettingView);
}
