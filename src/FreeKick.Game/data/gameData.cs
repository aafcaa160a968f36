using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>The player's progress record; every change goes to the preference store at once.</summary>
public class gameData : Behaviour
{
    public bool firstLoadGame = false;
    public int curLevel = 1;
    public int realityLevel = 1;
    public int coin = 0;
    public List<GameObject> leafList = new();
    public List<int> skinsList = new();
    public int curSkin = 1;
    public bool tmpFristLoad = false;
    public int curKeyCount = 0;
    public List<int> showKeyLevelList = new();
    private float timeInterval = 0.1f;
    private float curTime = 0f;
    private int passCount = 0;
    private static gameData? _instance { get => GameSession.CurrentOrNull?.GameData; set => GameSession.Current.GameData = value; }

    public static gameData? Instance => _instance;

    /// <summary>The device's haptics; tests put a recorder here.</summary>
    public static IHaptics Haptics { get => GameSession.Current.Haptics; set => GameSession.Current.Haptics = value; }

    protected override void Awake()
    {
        platformMgr.Instance.onInit();
        _instance = this;
        onLoadData();
    }

    protected override void Update() => curTime += deltaTime;

    private void onLoadData()
    {
        firstLoadGame = GameDataManager.GetBool("firstLoadGame");
        tmpFristLoad = firstLoadGame;
        curLevel = OneIfZero(GameDataManager.GetInt("curLevel"));
        realityLevel = OneIfZero(GameDataManager.GetInt("realityLevel"));
        coin = GameDataManager.GetInt("coin");
        skinsList = GameDataManager.GetIntList("skinsList");
        passCount = GameDataManager.GetInt("passCount");
        // Saves the whole record while the fields below still hold their initial values.
        if (skinsList.Count == 0) onAddSkin(1);
        curSkin = OneIfZero(GameDataManager.GetInt("curSkin"));
        curKeyCount = GameDataManager.GetInt("curKeyCount");
        showKeyLevelList = GameDataManager.GetIntList("showKeyLevelList");
        if (showKeyLevelList.Count == 0) setShowKeyLevelList();
        if (!firstLoadGame)
        {
            // Recorded before the events go out, so they are sent once per installation.
            firstLoadGame = true;
            saveData();
            platformMgr.Instance.mtaEventStat("first_open", "");
            platformMgr.Instance.mtaEventStat("first_login", "");
        }

        static int OneIfZero(int v) => v == 0 ? 1 : v;
    }

    public void saveData()
    {
        GameDataManager.SetBool("firstLoadGame", firstLoadGame);
        GameDataManager.SetInt("curLevel", curLevel);
        GameDataManager.SetInt("realityLevel", realityLevel);
        GameDataManager.SetInt("coin", coin);
        GameDataManager.SetIntList("skinsList", skinsList);
        GameDataManager.SetInt("curSkin", curSkin);
        GameDataManager.SetInt("passCount", passCount);
        GameDataManager.SetInt("curKeyCount", curKeyCount);
        GameDataManager.SetIntList("showKeyLevelList", showKeyLevelList);
    }

    public void onGamePass()
    {
        var data = App.GameData ?? this;
        data.curLevel = Saturating(data.curLevel, 1);
        data.realityLevel = Saturating(data.realityLevel, 1);
        data.onCoinPlus(150);
        data.saveData();
        // The pass is on disk before anything of the next level is read: a fault there cannot cost it.
        World.Current.Prefs.FlushIfChanged();
        App.EventManager.emit("onPassLevel", null);
        App.EventManager.emit("onUpdateLevel", null);
    }

    public void onGameLose() { }

    public void onGameStart() => App.EventManager.emit("onStartGame", null);

    public void onGameRetry() => App.EventManager.emit("onRetryGame", null);

    public void onLevelPlus()
    {
        curLevel = Saturating(curLevel, 1);
        saveData();
    }

    /// <summary>Counters stop at the ends of the int range instead of wrapping round to the other sign.</summary>
    private static int Saturating(int value, long change) => (int)Math.Clamp(value + change, int.MinValue, int.MaxValue);

    public void onCoinPlus(int value)
    {
        coin = Saturating(coin, value);
        saveData();
        App.EventManager.emit("onUpdateCoin", value);
    }

    /// <summary>The total may go below zero; callers check before spending.</summary>
    public void onCoinMinus(int value)
    {
        coin = Saturating(coin, -(long)value);
        saveData();
        App.EventManager.emit("onUpdateCoin", -value);
    }

    public void onAddSkin(int index)
    {
        if (onJudgeContainSkin(index)) return;
        skinsList.Add(index);
        saveData();
    }

    public void onSelectSkin(int index)
    {
        if (!onJudgeContainSkin(index)) return;
        curSkin = index;
        saveData();
        App.EventManager.emit("onUpdateSkin", null);
    }

    public bool onJudgeContainSkin(int index) => skinsList.Contains(index);

    /// <summary>
    /// Back to a fresh record: level 1, no coins, skin 1 only, a new key-level list. The first run stays
    /// recorded, so the first-run events are not sent again.
    /// </summary>
    public void onResetData()
    {
        curLevel = 1;
        realityLevel = 1;
        coin = 0;
        skinsList = new List<int> { 1 };
        curSkin = 1;
        passCount = 0;
        curKeyCount = 0;
        setShowKeyLevelList();
    }

    /// <summary>Two distinct levels of 1..9 in increasing order, then 0.</summary>
    public void setShowKeyLevelList()
    {
        showKeyLevelList.Clear();
        for (int i = 1; i <= 9; i++) showKeyLevelList.Add(i);
        var device = World.Current.Device;
        for (int i = 0; i < 7; i++) showKeyLevelList.RemoveAt(device.RandomRange(0, showKeyLevelList.Count));
        showKeyLevelList.Add(0);
        saveData();
    }

    public void onAddLeaf(GameObject obj) => leafList.Add(obj);

    public void onClearLeaf() => leafList.Clear();

    /// <summary>Type 0 is a light tap, limited to one per <see cref="timeInterval"/>; any other type is heavy.</summary>
    public void openVibration(int type)
    {
        if (type == 0 && curTime < timeInterval) return;
        curTime = 0f;
        // These devices ignore the haptic presets; only a plain vibration is felt.
        if (World.Current.Device.ModelName.Contains("HUAWEI", StringComparison.Ordinal)) Haptics.Vibrate(30, 255);
        else if (type != 0) Haptics.HeavyImpact();
        else Haptics.LightImpact();
    }
}
