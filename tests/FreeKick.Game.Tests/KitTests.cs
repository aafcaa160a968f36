/*
 * Checks the kits from the stored preferences through the shop window to the colours of kicker,
 * ball and defenders. Most tests seed coins and owned skins before the world starts, open the shop
 * with a real click and press a card's button, which buys or wears depending on the kit's state.
 * Results are then compared in four places: progress, saved preferences, raised events and
 * material colours. Other tests replace or remove the kits table, or call KitTable directly, which
 * works on the same progress.
 */
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The kits window on the real scene: buying, wearing, and the kicker's look, by pointer as a player would.</summary>
public class KitTests
{
    /// <summary>
    /// Writes the save in its stored form: a list is its count under the bare key, then one key for
    /// each item. Owned skins [1, 99] become skinsListIntList = 2, skinsListIntList0 = 1 and
    /// skinsListIntList1 = 99. With no list given, only kit 1 is owned.
    /// </summary>
    internal static GameFixture Fixture(int coins, int[]? owned = null, int curSkin = 1) => new(seed: prefs =>
    {
        prefs.SetInt("coin", coins);
        var skins = owned ?? [1];
        prefs.SetInt("skinsListIntList", skins.Length);
        for (int i = 0; i < skins.Length; i++) prefs.SetInt("skinsListIntList" + i, skins[i]);
        prefs.SetInt("curSkin", curSkin);
        prefs.SetString("firstLoadGameBool", "True");
    });

    /// <summary>
    /// Press and release go in separate steps, so the game sees the pointer down for a frame. The
    /// target's centre is taken once, before the press.
    /// </summary>
    internal static void Click(GameFixture g, Transform target)
    {
        var c = target.GetComponent<RectTransform>()!.rect.center;
        g.Host.PointerDown(c.X, c.Y);
        g.Host.Step();
        g.Host.PointerUp(c.X, c.Y);
        g.Host.Step();
    }

    private static ShopView Open(GameFixture g)
    {
        Click(g, g.World.Find("Canvas/Corner/KitsBtn")!.transform);
        var shop = Assert.IsType<ShopView>(App.UIManager!.getWindow(enWinID.WI_ShopView));
        Assert.True(shop.gameObject.activeInHierarchy);
        return shop;
    }

    /// <summary>
    /// The first child under Cards is skipped, so card 0 is child 1.
    /// </summary>
    private static Transform CardButton(ShopView shop, int index) =>
        shop.transform.Find("Panel/Cards")!.GetChild(index + 1).Find("Action")!;

    private static Color Shirt(GameFixture g) => g.World.Find("Game/Kicker")!.transform.Find("Body/Torso")!.GetComponent<MeshRenderer>()!.material.color;

    /// <summary>
    /// 200 coins are enough for the second kit at 150 and for no later one, so a single window
    /// shows all three states: worn, for sale and too dear.
    /// </summary>
    [Fact]
    public void At_least_six_kits_are_shown_with_prices_and_the_worn_one_marked()
    {
        using var g = Fixture(coins: 200);
        var shop = Open(g);
        var cards = shop.Cards.ToList();
        Assert.True(cards.Count >= 6);
        Assert.Equal((1, "Worn", true), cards[0]);
        Assert.Equal("Buy for 150", cards[1].action);
        Assert.All(cards.Skip(2), c => Assert.StartsWith("Need ", c.action));
        // No two kits may share a price.
        Assert.Equal(KitTable.All().Select(k => k.price).Distinct().Count(), KitTable.All().Count);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Buying_takes_the_price_and_adds_the_skin_and_wearing_selects_it_and_dresses_the_kicker_at_once()
    {
        using var g = Fixture(coins: 400);
        var shop = Open(g);
        var kit = KitTable.Find(2)!;
        var before = Shirt(g);
        g.Events.Clear();

        Click(g, CardButton(shop, 1));
        Assert.Equal(400 - kit.price, g.Progress.coin);
        Assert.Equal(400 - kit.price, g.Prefs.GetInt("coin"));
        Assert.Equal([1, 2], g.Progress.skinsList);
        Assert.Equal((2, 1, 2), (g.Prefs.GetInt("skinsListIntList"), g.Prefs.GetInt("skinsListIntList0"), g.Prefs.GetInt("skinsListIntList1")));
        Assert.Equal(1, g.Prefs.GetInt("curSkin"));
        // Exactly one event is raised, and it carries the change, -150 for this kit, and not the
        // new total of 250.
        Assert.Equal([("onUpdateCoin", (object?)(-kit.price))], g.Events.Select(e => (e.Name, e.Payload)));
        // Buying alone does not dress the kicker; that takes the second click on the same button.
        Assert.Equal(before, Shirt(g));
        Assert.Equal("Wear", shop.Cards.ElementAt(1).action);

        g.Events.Clear();
        Click(g, CardButton(shop, 1));
        Assert.Equal(2, g.Progress.curSkin);
        Assert.Equal(2, g.Prefs.GetInt("curSkin"));
        // Wearing raises no coin event, and the balance checked next is unchanged.
        Assert.Equal(["onUpdateSkin"], g.Names);
        Assert.Equal(400 - kit.price, g.Prefs.GetInt("coin"));
        Assert.Equal(kit.shirt, Shirt(g));
        Assert.Equal(kit.ball, g.Logic.CurBall!.GetComponent<MeshRenderer>()!.material.color2);
        Assert.Equal((2, "Worn", true), shop.Cards.ElementAt(1));
        Assert.Equal("Wear", shop.Cards.ElementAt(0).action);
    }

    /// <summary>
    /// With a price of 150, 149 coins is the edge case and lacks just 1, while -50 lacks 200. For
    /// int.MinValue the shortfall is 2147483798, more than an int can hold, so it is worked out as
    /// a long.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(149)]
    [InlineData(-50)]
    [InlineData(int.MinValue)]
    public void A_kit_dearer_than_the_coins_held_cannot_be_bought_and_the_button_says_why(int coins)
    {
        using var g = Fixture(coins);
        var shop = Open(g);
        var price = KitTable.Find(2)!.price;
        Assert.Equal($"Need {(long)price - coins} more coins", shop.Cards.ElementAt(1).action);
        g.Events.Clear();
        Click(g, CardButton(shop, 1));
        Assert.Equal(coins, g.Progress.coin);
        Assert.Equal(coins, g.Prefs.GetInt("coin"));
        Assert.Equal([1], g.Progress.skinsList);
        // A refused purchase is silent to the rest of the game: no event is raised, and only the
        // shop's message tells the player.
        Assert.Empty(g.Events);
        Assert.Contains("Not enough coins", shop.m_message!.text);
    }

    [Fact]
    public void An_absurd_coin_count_buys_without_overflow()
    {
        using var g = Fixture(int.MaxValue);
        Assert.Equal(KitTable.BuyResult.Bought, KitTable.Buy(6));
        Assert.Equal(int.MaxValue - KitTable.Find(6)!.price, g.Progress.coin);
        // Buying a kit again reports it as owned and takes no second payment, as the unchanged
        // balance below shows.
        Assert.Equal(KitTable.BuyResult.Owned, KitTable.Buy(6));
        Assert.Equal(int.MaxValue - KitTable.Find(6)!.price, g.Prefs.GetInt("coin"));
    }

    [Theory]
    [InlineData(4, new[] { 1 })]      // selected but never bought
    [InlineData(99, new[] { 1, 99 })] // owned, but no such kit
    [InlineData(-3, new[] { 1 })]
    public void A_stored_skin_that_is_not_an_owned_kit_shows_an_owned_kit_and_changes_nothing(int curSkin, int[] owned)
    {
        using var g = Fixture(coins: 0, owned, curSkin);
        Assert.Equal(KitTable.Find(1)!.shirt, Shirt(g));
        var shop = Open(g);
        Assert.Equal((1, "Worn", true), shop.Cards.First());
        // Falling back to kit 1 is for display only; the stored choice is left as it was.
        Assert.Equal(curSkin, g.Prefs.GetInt("curSkin"));
        // None of the cases owns kit 4, so this requires Wear to refuse it.
        Assert.False(KitTable.Wear(4) && !owned.Contains(4));
        Assert.Equal(0, g.Progress.coin);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_broken_kits_table_row_is_logged_and_left_out()
    {
        using var g = new GameFixture(contentOverrides: new Dictionary<string, string>
        {
            ["Json/kits.json"] = """
                { "kits": [
                  { "id": 2, "name": "Free money", "price": -500, "shirt": [1, 0, 0], "shorts": [1, 1, 1], "ball": [1, 0, 0] },
                  { "id": 3, "name": "Ok", "price": 10, "shirt": [0, 1, 0], "shorts": [1, 1, 1], "ball": [0, 1, 0] } ] }
                """,
        });
        var kits = KitTable.All();
        // Kit 1 is there although the table does not list it, so a kit to wear remains whatever
        // the table holds.
        Assert.Equal([1, 3], kits.Select(k => k.id));
        Assert.Equal(KitTable.BuyResult.Unknown, KitTable.Buy(2));
        Assert.Contains(g.Errors, e => e.StartsWith("kits row 0", StringComparison.Ordinal));
        // A sale at -500 would have paid the player; the coins staying at 0 shows that the
        // rejected row cannot be bought.
        Assert.Equal(0, g.Progress.coin);
    }

    /// <summary>
    /// A null table stands for a removed file; the other cases replace its text. In each case only
    /// the default kit is left, and the single logged error must start with the given line. The
    /// first argument only names the case in a failure message.
    /// </summary>
    [Theory]
    [InlineData("a bad row", """{ "kits": [ { "id": 2, "price": -5, "shirt": [1, 0, 0], "shorts": [1, 1, 1], "ball": [1, 0, 0] } ] }""", "kits row 0 is not a kit")]
    [InlineData("no file", null, "the \"kits\" table (Json/kits.json) is missing")]
    [InlineData("no rows", """{ "kits": 3 }""", "the \"kits\" table holds no \"kits\" rows")]
    [InlineData("not JSON", "{ kits", "table Json/kits is not valid JSON")]
    public void A_kits_table_fault_is_told_once_however_often_the_kits_are_asked_for(string what, string? table, string line)
    {
        using var g = new GameFixture(contentOverrides: table is null ? null : new Dictionary<string, string> { ["Json/kits.json"] = table },
            contentRemoved: table is null ? ["Json/kits.json"] : null);
        // the kicker, the ball, the shop and its buttons all read the kits
        var shop = Open(g);
        // The click, the shot and the seconds of play make the game ask for the kits again, which
        // would repeat the error if it were logged at each reading.
        Click(g, CardButton(shop, 0));
        g.Shoot(-12, 92);
        g.Seconds(4f);
        Assert.Equal([1], KitTable.All().Select(k => k.id));
        Assert.Equal(KitTable.Default.shirt, Shirt(g));
        var error = Assert.Single(g.Errors);
        Assert.True(error.StartsWith(line, StringComparison.Ordinal), $"{what}: {error}");
    }

    /// <summary>
    /// Kit 3 has to be in the owned list as well as selected, or the ball would show kit 1.
    /// </summary>
    [Fact]
    public void The_straight_shots_ball_wears_the_worn_kit_too()
    {
        using var g = new GameFixture(scene: GameBoot.StraightScene, seed: prefs =>
        {
            prefs.SetInt("skinsListIntList", 2); prefs.SetInt("skinsListIntList0", 1); prefs.SetInt("skinsListIntList1", 3);
            prefs.SetInt("curSkin", 3);
        });
        Assert.Equal(KitTable.Find(3)!.ball, g.World.Find("Game/Ball")!.GetComponent<MeshRenderer>()!.material.color2);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Every_kit_looks_unlike_the_defenders_who_change_strip_when_a_kit_comes_close()
    {
        using var g = new GameFixture(level: 2);
        var defenders = g.Logic.CurMap!.GetComponentsInChildren<OpponentLook>();
        Assert.NotEmpty(defenders);
        // Straight-line distance between two colours in red, green and blue, leaving out alpha:
        // pure red to white is the root of 2, about 1.41.
        static float Distance(Color a, Color b) => MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
        var strips = new HashSet<Color>();
        foreach (var kit in KitTable.All())
        {
            // Wear refuses a kit that is not owned, so each is added to the list directly, without
            // paying.
            g.Progress.skinsList.Add(kit.id);
            Assert.True(KitTable.Wear(kit.id));
            // The step gives the kicker and the defenders a frame to change before their colours
            // are compared.
            g.Host.Step();
            var kicker = Shirt(g);
            Assert.Equal(kit.shirt, kicker);
            foreach (var d in defenders)
                Assert.True(Distance(kicker, d.Shirt) >= OpponentLook.Near, $"{kit.name}: the kicker's shirt {kicker} looks like the defenders' {d.Shirt}");
            strips.Add(defenders[0].Shirt);
        }
        // The Crimson kit is the defenders' own red: for it they wear their away strip.
        Assert.Contains(OpponentLook.AwayShirt, strips);
        // Over all the kits the defenders show exactly two strips, their usual one and the away
        // one.
        Assert.Equal(2, strips.Count);
    }
}
