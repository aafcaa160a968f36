using System.Globalization;
using System.Numerics;
using FreeKick.Engine;

namespace FreeKick.Game;

/// <summary>
/// The kits window: every kit with its colours and price, which are owned and which is worn. Buying takes the
/// price and adds the skin; wearing selects it, and the kicker changes at once. A kit dearer than the coins held
/// cannot be bought, and its button says how many coins are missing.
/// </summary>
public class ShopView : UIWindow
{
    private const float CardWidth = 226f, CardHeight = 184f, Gap = 10f, Margin = 19f;
    private static readonly Color BuyColour = new(0.13f, 0.55f, 0.25f, 0.95f);
    private static readonly Color WearColour = new(0.16f, 0.42f, 0.8f, 0.95f);
    private static readonly Color IdleColour = new(1f, 1f, 1f, 0.14f);
    private static readonly Color CardColour = new(1f, 1f, 1f, 0.14f);
    private static readonly Color WornCardColour = new(0.3f, 0.8f, 0.42f, 0.3f);

    public Text? m_coinText;
    public GameObject? m_cardTemplate;
    public RectTransform? m_cards;
    public Text? m_message;
    private readonly List<(Kit kit, Image card, Text action, Image button, GameObject worn, Text price)> m_cardList = new();

    public override void onInit()
    {
        windowID = enWinID.WI_ShopView;
        windowType = enWinType.WT_PopUp;
        base.onInit();
        FillLayer();
    }

    protected override void Awake()
    {
        on("onUpdateCoin", _ => RefreshIfShown());
        on("onUpdateSkin", _ => RefreshIfShown());
    }

    public override void showWindow()
    {
        base.showWindow();
        if (m_message.Alive()) m_message.text = "";
        Build();
        Refresh();
    }

    /// <summary>The kits as their cards show them now (for tests and tools).</summary>
    public IEnumerable<(int id, string action, bool worn)> Cards => m_cardList.Select(c => (c.kit.id, c.action.text, c.worn.activeSelf));

    private void RefreshIfShown()
    {
        if (IsAlive && gameObject.activeInHierarchy) Refresh();
    }

    private void Build()
    {
        if (m_cardList.Count > 0 || m_cardTemplate is null || m_cards is null) return;
        var kits = KitTable.All();
        for (int i = 0; i < kits.Count; i++)
        {
            var kit = kits[i];
            var card = World.Instantiate(m_cardTemplate, m_cards.transform);
            card.SetActive(true);
            if (card.GetComponent<RectTransform>() is { } rt)
                rt.anchoredPosition = new Vector2(Margin + (i % 2) * (CardWidth + Gap), -(i / 2) * (CardHeight + Gap));
            SetColour(card, "Shirt", kit.shirt);
            SetColour(card, "Shorts", kit.shorts);
            SetColour(card, "Ball/Patch", kit.ball);
            if (card.transform.Find("Name")?.GetComponent<Text>() is { } name)
            {
                // A kit named in the string tables follows the language; a table row's own name stays as written.
                if (kit.nameKey.Length > 0 && World.Strings.TryGet(kit.nameKey, out _)) name.key = kit.nameKey;
                else name.text = kit.DisplayName;
            }
            var action = card.transform.Find("Action");
            var label = action?.Find("Label")?.GetComponent<Text>();
            var image = action?.GetComponent<Image>();
            var worn = card.transform.Find("Worn")?.gameObject;
            var price = card.transform.Find("Price")?.GetComponent<Text>();
            var back = card.GetComponent<Image>();
            if (action is null || label is null || image is null || worn is null || price is null || back is null) continue;
            int id = kit.id;
            if (action.GetComponent<Button>() is { } button) button.Clicked += () => OnKit(id);
            m_cardList.Add((kit, back, label, image, worn, price));
        }
    }

    private void Refresh()
    {
        var data = App.GameData;
        int coins = data?.coin ?? 0;
        if (m_coinText.Alive()) m_coinText.text = coins.ToString(CultureInfo.InvariantCulture);
        var worn = KitTable.Worn(data);
        foreach (var (kit, card, action, button, wornMark, price) in m_cardList)
        {
            bool owned = data?.onJudgeContainSkin(kit.id) ?? kit.id == KitTable.Default.id;
            bool isWorn = kit.id == worn.id;
            wornMark.SetActive(isWorn);
            card.color = isWorn ? WornCardColour : CardColour;
            if (owned) price.key = "kits.owned";
            else price.SetKey("kits.price", ("price", kit.price));
            if (isWorn) { action.key = "kits.worn"; button.color = IdleColour; }
            else if (owned) { action.key = "kits.wear"; button.color = WearColour; }
            else if (coins >= kit.price) { action.SetKey("kits.buy", ("price", kit.price)); button.color = BuyColour; }
            else
            {
                // Says why: a negative stored count needs the whole price and the debt.
                long missing = (long)kit.price - coins;
                action.SetKey("kits.need", ("missing", missing));
                button.color = IdleColour;
            }
        }
    }

    /// <summary>The card's button: buy, wear, or explain why not.</summary>
    public void OnKit(int id)
    {
        var data = App.GameData;
        if (data is null) return;
        LocalText message;
        if (data.onJudgeContainSkin(id))
        {
            if (KitTable.Worn(data).id == id) { World.Audio.Play(SoundBank.Click, 0.7f); return; }
            KitTable.Wear(id);
            World.Audio.Play(SoundBank.Click, 0.8f, 1.2f);
            message = new LocalText("kits.wearing", ("kit", KitName(KitTable.Find(id))));
        }
        else
        {
            var result = KitTable.Buy(id);
            var kit = KitTable.Find(id);
            if (result == KitTable.BuyResult.Bought)
            {
                World.Audio.Play(SoundBank.Coins, 0.8f, 0.9f);
                message = new LocalText("kits.bought", ("kit", KitName(kit)));
            }
            else
            {
                World.Audio.Play(SoundBank.Deny, 0.7f);
                message = result == KitTable.BuyResult.TooDear && kit is not null
                    ? new LocalText("kits.tooDear", ("kit", KitName(kit)), ("price", kit.price))
                    : new LocalText("kits.cannotBuy");
            }
        }
        if (m_message.Alive()) m_message.SetText(message);
        Refresh();
    }

    private static void SetColour(GameObject card, string path, Color c)
    {
        if (card.transform.Find(path)?.GetComponent<Image>() is { } image) image.color = c;
    }

    /// <summary>A kit's name as an argument: by its key, so a message follows a change of language too.</summary>
    private static object KitName(Kit? kit) =>
        kit is null ? new LocalText("kits.unnamed", ("id", "?"))
        : kit.nameKey.Length > 0 && Texts.TryGet(kit.nameKey, out _) ? new LocalText(kit.nameKey)
        : kit.DisplayName;
}
