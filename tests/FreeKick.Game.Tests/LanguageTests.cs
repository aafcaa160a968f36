/*
 * Checks the string tables on disk, the choice of a starting language, and how texts on screen
 * follow the language in play. The first tests read the JSON tables as plain data through Table.
 * The next ones call GameLanguage with made-up preferences, environment and culture. The rest
 * start a GameFixture, some with replaced or removed table files, switch with World.Strings.Use,
 * and read the result through Label, Texts.Get or a window's own text fields. Texts.Get is given
 * no world, so these tests create the fixture before calling it. Where falling back to English is
 * tested, the captured log is checked too.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using FreeKick.Engine;

namespace FreeKick.Game.Tests;

/// <summary>The string tables and the language: the same keys in every language, the choice of language, bad tables.</summary>
public partial class LanguageTests
{
    /// <summary>
    /// Reads the file straight from the content root instead of through the game's string table, so
    /// no fallback to English can hide a fault. A root that is not an object, or a value that is
    /// not a string, throws and fails the calling test.
    /// </summary>
    private static Dictionary<string, string> Table(string code)
    {
        var path = Path.Combine(ContentStore.DefaultRoot(), "Strings", code + ".json");
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: ContentStore.JsonOptions)!.AsObject();
        return node.ToDictionary(p => p.Key, p => p.Value!.GetValue<string>(), StringComparer.Ordinal);
    }

    /// <summary>
    /// Matches lower-case ASCII letters between braces: {level} counts as a placeholder, {Level} or
    /// {n1} does not.
    /// </summary>
    [GeneratedRegex(@"\{[a-z]+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Sorts the placeholders and keeps repeats, so a translation may change their order but not
    /// how often each occurs. A text with {level} before {coins} gives {coins}, {level}.
    /// </summary>
    private static string[] Placeholders(string text) => Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_language_has_the_keys_of_the_english_table_and_no_others()
    {
        var english = Table("en");
        // Faults from all the tables are gathered before the assert, so one run reports the whole
        // list.
        var faults = new List<string>();
        foreach (var code in GameLanguage.Codes.Where(c => c != "en"))
        {
            var table = Table(code);
            var lacks = english.Keys.Where(k => !table.ContainsKey(k)).ToList();
            var extra = table.Keys.Where(k => !english.ContainsKey(k)).ToList();
            if (lacks.Count > 0) faults.Add($"{code}.json lacks {string.Join(", ", lacks)}");
            if (extra.Count > 0) faults.Add($"{code}.json has keys English does not: {string.Join(", ", extra)}");
            // A key that English lacks is already listed above as extra; TryGetValue passes over
            // it here, as there is no English text to compare with.
            foreach (var (key, text) in table)
                if (english.TryGetValue(key, out var en) && !Placeholders(en).SequenceEqual(Placeholders(text)))
                    faults.Add($"{code}.json \"{key}\" has the placeholders {string.Join(" ", Placeholders(text))}, English {string.Join(" ", Placeholders(en))}");
            foreach (var (key, text) in table)
                if (text.Trim().Length == 0 || text != text.Trim()) faults.Add($"{code}.json \"{key}\" is empty or has spaces at an end");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_key_the_windows_and_kits_name_has_an_english_text()
    {
        var english = Table("en");
        using var g = new GameFixture();
        var keys = new List<(string file, string key)>();
        var root = ContentStore.DefaultRoot();
        foreach (var file in Directory.GetFiles(Path.Combine(root, "Prefab", "UI"), "*.json", SearchOption.AllDirectories))
        {
            // Turns the file's path into the name LoadTemplate takes: relative to the root,
            // without the five characters of ".json", and with forward slashes on every platform,
            // as in Prefab/UI/Name.
            var path = Path.GetRelativePath(root, file)[..^".json".Length].Replace('\\', '/');
            var template = g.World.Resources.LoadTemplate(path);
            Assert.NotNull(template);
            // Labels in parts that start hidden are included, since they need a text as soon as
            // they are shown.
            foreach (var label in template.GetComponentsInChildren<Text>(includeInactive: true))
                if (label.key.Length > 0) keys.Add((path, label.key));
        }
        // Stands before the kits are added, so it proves that the UI files gave keys; otherwise a
        // search that found no label would pass unnoticed.
        Assert.NotEmpty(keys);
        foreach (var kit in KitTable.All()) keys.Add(("Json/kits", kit.nameKey));
        Assert.Empty(keys.Where(k => !english.ContainsKey(k.key)).Select(k => $"{k.file}: {k.key}"));
        // A keyed label holds no text of its own in the data: the tables are the one place of every word.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "Prefab", "UI"), "*.json", SearchOption.AllDirectories))
            Assert.DoesNotMatch("\"text\": \"[^\"]*[A-Za-z]", File.ReadAllText(file));
    }

    /// <summary>
    /// The language is the part before the region, encoding and modifier, whatever its case. C,
    /// POSIX, blank and null name no language and give null, not "en", which leaves the fallback to
    /// the caller.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("es_MX", "es")]
    [InlineData("es-ES", "es")]
    [InlineData("en_GB.UTF-8@euro", "en")]
    [InlineData("FR_fr", "fr")]
    [InlineData("de", "de")]
    [InlineData("C", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData("  ", null)]
    [InlineData(null, null)]
    public void A_locale_name_gives_its_language(string? locale, string? language) => Assert.Equal(language, GameLanguage.LanguageOf(locale));

    /// <summary>
    /// The rows show which source wins. An unknown --lang ends in English and does not fall through
    /// to the stored choice: "fr" with "es" stored gives "en". An unknown stored code does fall
    /// through, so "xx" with LANG es_ES gives "es" and a warning. Of the variables, LC_ALL comes
    /// before LC_MESSAGES and LANG. An empty one counts as unset, but "C" counts as set: it ends
    /// the search in English without a warning, though LANG says de_DE. Codes for --lang are
    /// case-sensitive, unlike locale names.
    /// </summary>
    public static TheoryData<string?, string?, bool, string?, string?, string?, string, string?> Choices => new()
    {
        // --lang, stored fk_lang, headless, LC_ALL, LC_MESSAGES, LANG -> language, a warning that contains
        { "es", "de", false, "fr_FR", null, null, "es", null },
        { "de", null, true, null, null, "es_ES", "de", null },
        { "fr", "es", false, null, null, null, "en", "unknown language \"fr\" for --lang" },
        { "EN", null, true, null, null, null, "en", "unknown language \"EN\"" },
        { null, "de", true, null, null, "es_ES.UTF-8", "en", null },
        { null, null, true, "de_DE.UTF-8", null, null, "en", null },
        { null, "de", false, "es_ES", null, null, "de", null },
        { null, "xx", false, null, null, "es_ES", "es", "the stored language \"xx\" (fk_lang)" },
        { null, null, false, "de_AT.UTF-8", "es_ES", "en_US", "de", null },
        { null, null, false, "", "es_ES", "de_DE", "es", null },
        { null, null, false, null, null, "de_CH", "de", null },
        { null, null, false, null, null, "pt_BR.UTF-8", "en", "the system's locale \"pt_BR.UTF-8\" (LANG)" },
        { null, null, false, null, "ja_JP", null, "en", "(LC_MESSAGES) is in none of the game's languages" },
        { null, null, false, "C", null, "de_DE", "en", null },
        { null, null, false, null, null, null, "en", null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_run_starts_in_the_given_language_else_headless_english_else_the_stored_one_else_the_systems(
        string? given, string? stored, bool headless, string? lcAll, string? lcMessages, string? lang, string expected, string? warning)
    {
        var prefs = new MemoryPreferenceStore();
        // A null row leaves the key out of the store altogether, which is how a player who has not
        // chosen yet looks.
        if (stored is not null) prefs.SetString(GameLanguage.Key, stored);
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var log = new Log();
        log.StartCapture();
        // The variables come from the row's dictionary and linux is fixed to true, so the outcome
        // does not depend on the machine running the test.
        Assert.Equal(expected, GameLanguage.Choose(given, prefs, headless, log, name => env.GetValueOrDefault(name), linux: true));
        var warnings = log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // A null in the row demands silence; otherwise there must be exactly one warning, holding
        // the given words.
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void Elsewhere_than_linux_the_user_interface_culture_decides()
    {
        // The culture is kept here and put back in the finally block, so a failed assert cannot
        // leave the changed one behind for later code.
        var before = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("es-AR");
            // The environment offers German and Spanish is still expected, which shows that the
            // variables are not used when linux is false.
            Assert.Equal("es", GameLanguage.Choose(null, new MemoryPreferenceStore(), false, new Log(), _ => "de_DE.UTF-8", linux: false));
            // The invariant culture names no language, so it is treated like the locale "C":
            // English, without a warning.
            System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
            var log = new Log();
            log.StartCapture();
            Assert.Equal("en", GameLanguage.Choose(null, new MemoryPreferenceStore(), false, log, _ => null, linux: false));
            Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Warning);
        }
        finally { System.Globalization.CultureInfo.CurrentUICulture = before; }
    }

    /// <summary>
    /// The query runs when it is enumerated, so it sees what the log has captured up to that
    /// moment. Errors are left out.
    /// </summary>
    private static IEnumerable<string> Warnings(GameFixture g) => g.World.Log.Captured.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    /// <summary>
    /// Finds a label by its path in the scene; a wrong path or an object without a Text throws and
    /// fails the test.
    /// </summary>
    private static string Label(GameFixture g, string path) => g.World.Find(path)!.GetComponent<Text>()!.text;

    [Fact]
    public void A_text_missing_in_one_language_shows_the_english_one()
    {
        var spanish = Table("es");
        // One removed key is read through Texts.Get and the other by a label. Their neighbours
        // toast.wide and the settings label must stay Spanish, so the fallback works key by key
        // and not for the whole table.
        spanish.Remove("toast.goal");
        spanish.Remove("menu.kits");
        using var g = new GameFixture(contentOverrides: new Dictionary<string, string> { ["Strings/es.json"] = System.Text.Json.JsonSerializer.Serialize(spanish) });
        g.World.Strings.Use("es");
        Assert.Equal("Goal!", Texts.Get("toast.goal"));
        Assert.Equal("¡Fuera!", Texts.Get("toast.wide"));
        Assert.Equal("Kits", Label(g, "Canvas/Corner/KitsBtn/Label"));
        Assert.Equal("Ajustes", Label(g, "Canvas/Corner/SettingsBtn/Label"));
        Assert.Empty(Warnings(g));
    }

    /// <summary>
    /// Two kinds of damage: the cut-off object and the empty file do not parse, while the array and
    /// the bare string are valid JSON with the wrong root.
    /// </summary>
    [Theory]
    [InlineData("es", "{ \"toast.goal\": \"¡Gol!\",", "not valid JSON")]
    [InlineData("es", "[\"¡Gol!\"]", "not an object")]
    [InlineData("es", "", "not valid JSON")]
    [InlineData("de", "\"Tor!\"", "not an object")]
    public void A_damaged_table_falls_back_to_english_with_one_line_naming_the_file(string code, string text, string why)
    {
        using var g = new GameFixture(contentOverrides: new Dictionary<string, string> { [$"Strings/{code}.json"] = text });
        g.World.Strings.Use(code);
        // Runs a frame before the warnings are counted, so a warning repeated while drawing would
        // break the Single below.
        g.Host.Step();
        var warning = Assert.Single(Warnings(g));
        Assert.Contains($"Strings/{code}.json", warning, StringComparison.Ordinal);
        Assert.Contains(why, warning, StringComparison.Ordinal);
        Assert.Equal("Goal!", Texts.Get("toast.goal"));
        Assert.Equal("Kits", Label(g, "Canvas/Corner/KitsBtn/Label"));
    }

    [Fact]
    public void A_missing_table_falls_back_to_english_with_one_line()
    {
        using var g = new GameFixture(contentRemoved: ["Strings/de.json"]);
        g.World.Strings.Use("de");
        Assert.Equal("Settings", Label(g, "Canvas/Corner/SettingsBtn/Label"));
        Assert.Contains("Strings/de.json is missing", Assert.Single(Warnings(g)), StringComparison.Ordinal);
    }

    [Fact]
    public void Entries_that_are_not_texts_show_in_english_told_in_one_line()
    {
        // The values become objects so that a number and an array can stand among the texts when
        // the table is written out again.
        var spanish = Table("es").ToDictionary(p => p.Key, p => (object)p.Value);
        spanish["toast.goal"] = 5;
        spanish["menu.kits"] = new[] { "Camisetas" };
        using var g = new GameFixture(contentOverrides: new Dictionary<string, string> { ["Strings/es.json"] = System.Text.Json.JsonSerializer.Serialize(spanish) });
        g.World.Strings.Use("es");
        Assert.Equal("Goal!", Texts.Get("toast.goal"));
        Assert.Equal("Kits", Label(g, "Canvas/Corner/KitsBtn/Label"));
        Assert.Equal("Ajustes", Label(g, "Canvas/Corner/SettingsBtn/Label"));
        var warning = Assert.Single(Warnings(g));
        Assert.Contains("Strings/es.json", warning, StringComparison.Ordinal);
        // Both bad keys share one warning, with menu.kits listed before toast.goal.
        Assert.Contains("(menu.kits, toast.goal)", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData(null)]
    public void Without_a_readable_english_table_the_english_built_into_the_program_shows(string? text)
    {
        // Null stands for a removed file and a text for a damaged one, so just one of the two
        // arguments is set in a run.
        var removed = text is null ? new[] { "Strings/en.json" } : null;
        var overrides = text is null ? null : new Dictionary<string, string> { ["Strings/en.json"] = text };
        using var g = new GameFixture(contentOverrides: overrides, contentRemoved: removed);
        Assert.Equal("Kits", Label(g, "Canvas/Corner/KitsBtn/Label"));
        Assert.Equal("Goal!", Texts.Get("toast.goal"));
        Assert.Equal("Drag to aim, release to shoot", Label(g, "Canvas/UI_Normal/GameView/m_startBtn/Label"));
        // A damaged English table is warned of, but a missing one is not, unlike a missing German
        // table, which gets a warning.
        if (text is not null) Assert.Contains("Strings/en.json is damaged", Assert.Single(Warnings(g)), StringComparison.Ordinal);
        else Assert.Empty(Warnings(g));
        // Spanish still comes from its own table.
        g.World.Strings.Use("es");
        Assert.Equal("¡Gol!", Texts.Get("toast.goal"));
    }

    [Fact]
    public void A_key_no_table_has_shows_itself_and_is_told_once()
    {
        using var g = new GameFixture();
        Assert.Equal("no.such.key", Texts.Get("no.such.key"));
        // Get and Format ask for the same key, so the single warning below shows that it is told
        // once for both. The argument has no placeholder to fill and leaves no trace.
        Assert.Equal("no.such.key", Texts.Format("no.such.key", ("n", 1)));
        Assert.Contains("\"no.such.key\"", Assert.Single(Warnings(g)), StringComparison.Ordinal);
    }

    [Fact]
    public void Placeholders_take_numbers_texts_and_other_keys_and_an_unknown_one_stays_as_written()
    {
        using var g = new GameFixture();
        var strings = g.World.Strings;
        // Numbers go in without digit grouping. The plus sign belongs to the table's text, so -5
        // coins reads "+-5".
        Assert.Equal("Level 1234567 passed! +-5 coins", strings.Format("toast.passedCoins", ("level", 1234567), ("coins", -5)));
        Assert.Equal("Goal! {goals} of 2", strings.Format("toast.goalOf", ("count", 2)));
        // A LocalText is itself looked up and filled before it goes in: end.misses.other with 2
        // becomes "2 misses". The same call after Use("de") gives German, so the lookup follows
        // the language in play.
        Assert.Equal("2 misses. Best: 3 stars", strings.Format("end.best.misses", ("misses", new LocalText("end.misses.other", ("misses", 2))), ("stars", new LocalText("end.stars.3"))));
        strings.Use("de");
        Assert.Equal("2 Fehlschüsse. Bestwert: 3 Sterne", strings.Format("end.best.misses", ("misses", new LocalText("end.misses.other", ("misses", 2))), ("stars", new LocalText("end.stars.3"))));
        // The decimal mark stays a point even in a German text.
        Assert.Equal("Level 1.5 geschafft!", StringTable.Fill("Level {level} geschafft!", [("level", 1.5)], null));
    }

    private static void Click(GameFixture g, Transform target) => KitTests.Click(g, target);

    [Fact]
    public void Choosing_a_language_in_the_settings_stores_it_and_every_text_on_screen_changes_at_once()
    {
        using var g = new GameFixture();
        KitTests.Click(g, g.World.Find("Canvas/Corner/SettingsBtn")!.transform);
        var view = Assert.IsType<SettingView>(App.UIManager!.getWindow(enWinID.WI_SettingView));
        var language = view.transform.Find("Panel/Language")!;
        Assert.Equal("Language: English", view.m_languageText!.text);
        var texts = new List<(string stored, string title, string corner, string penetrate, string sound, string language)>();
        // Three clicks go once round the languages, from English to Spanish, German and back. Each
        // round reads the stored code together with the texts, so a change that reached just one
        // of them would show. The sound and penetrate labels also carry a value, which must
        // survive the change.
        for (int i = 0; i < 3; i++)
        {
            Click(g, language);
            texts.Add((g.Prefs.GetString(GameLanguage.Key), Label(g, "Canvas/UI_Popup/SettingView/Panel/Title"), Label(g, "Canvas/Corner/KitsBtn/Label"),
                Label(g, "Canvas/UI_Normal/GameView/PenetrateBtn/m_penetrateText"), view.m_volumeText!.text, view.m_languageText.text));
        }
        Assert.Equal(
        [
            ("es", "Ajustes", "Camisetas", "Atravesar: no", "Sonido 80%", "Idioma: Español"),
            ("de", "Optionen", "Trikots", "Durchgang: aus", "Ton 80%", "Sprache: Deutsch"),
            ("en", "Settings", "Kits", "Penetrate: off", "Sound 80%", "Language: English"),
        ], texts);
        // The next scene carries on in the language chosen.
        Click(g, language);
        // The fourth click has chosen Spanish again. The new world is not told a language here, so
        // it has to take up the choice by itself.
        g.World.RequestScene(GameBoot.TitleScene);
        var title = GameBoot.NextWorld(g.World)!;
        new HeadlessHost(title).Step();
        Assert.Equal("es", title.Strings.Language);
        Assert.Equal("Nivel 1", title.FindFirst<HomeView>()!.m_level!.text);
        Assert.Equal("Salir", title.Find("Canvas/UI_Normal/HomeView/QuitBtn/Label")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Texts_set_by_the_game_follow_a_change_of_language_too()
    {
        // The stored straight mode decides the hint on the title, and level 4 gives a number to be
        // filled in again with each change of language.
        using var g = new GameFixture(level: 4, scene: GameBoot.TitleScene, seed: p => p.SetString(GameBoot.ModeKey, GameBoot.StraightMode));
        var home = g.World.FindFirst<HomeView>()!;
        Assert.Equal(("Level 4", "Enter: straight shots"), (home.m_level!.text, home.m_enterHint!.text));
        g.World.Strings.Use("de");
        Assert.Equal(("Level 4", "Enter: gerade Schüsse"), (home.m_level.text, home.m_enterHint.text));
        g.World.Strings.Use("es");
        Assert.Equal(("Nivel 4", "Intro: tiros rectos"), (home.m_level.text, home.m_enterHint.text));
        // A text the game sets as it is keeps it in every language.
        home.m_level.text = "as it is";
        // Assigning a plain text ends the label's tie to its key, so this change of language must
        // leave it alone.
        g.World.Strings.Use("en");
        Assert.Equal("as it is", home.m_level.text);
    }

    [Fact]
    public void The_ghost_drags_plate_takes_the_width_of_its_words_in_the_new_language()
    {
        using var g = new GameFixture();
        // The teaching plate appears only after some play time without a shot; the assert below
        // makes sure that it is up before it is measured.
        g.Seconds(1.5f);
        var view = g.World.FindFirst<GameView>()!;
        Assert.True(view.m_teach!.activeSelf);
        var widths = new List<(string text, bool fits)>();
        foreach (var code in new[] { "de", "es", "en" })
        {
            g.World.Strings.Use(code);
            // The plate is measured after a frame has run in the new language.
            g.Host.Step();
            var text = view.m_teachText!;
            float plate = view.m_teachPlate!.sizeDelta.X;
            // The plate should be the text's width plus 32, but at most 540 - 32 = 508: a text 300
            // wide gives 332, one 490 wide gives 508 instead of 522. At that limit the words could
            // still overflow, so Fit is checked as well.
            widths.Add((text.text, Math.Abs(plate - MathF.Min(text.preferredWidth + 32f, 540f - 32f)) < 0.5f && text.Fit().Fits));
        }
        Assert.Equal([("Ein wenig nach oben ziehen, so, dann loslassen", true), ("Arrastra un poco hacia arriba, así, y suelta", true),
            ("Drag up a little, like this, then let go", true)], widths);
    }

    [Fact]
    public void Toasts_and_kits_speak_the_language_in_play()
    {
        using var g = new GameFixture();
        g.World.Strings.Use("es");
        var seen = new List<string>();
        g.Shoot(GameFixture.OpenGoalDrag.X, GameFixture.OpenGoalDrag.Y);
        // Toasts come and go, so they are collected step by step, each text once and in the order
        // first seen. The 60 steps beyond PassWait leave room for the one about passing the level.
        for (int i = 0; i < GameFixture.PassWait * 60 + 60; i++)
        {
            g.Host.Step();
            // There may be no UITips in the scene at a given step; that counts as no toasts.
            foreach (var item in g.World.FindFirst<UITips>()?.gameObject.GetComponentsInChildren<TipsItem>() ?? [])
                if (!seen.Contains(item.Text)) seen.Add(item.Text);
        }
        Assert.Equal(["¡Gol!", "¡Nivel 1 superado! +150 monedas"], seen);
        var shop = Assert.IsType<ShopView>(App.UIManager!.showWindow(enWinID.WI_ShopView));
        var names = shop.gameObject.GetComponentsInChildren<Text>().Where(t => t.gameObject.name == "Name").Select(t => t.text).ToList();
        Assert.Equal(["Clásica", "Carmesí", "Bosque", "Sol", "Medianoche", "Cielo"], names);
        Assert.Contains((2, "Comprar por 150", false), shop.Cards);
        // Buys the kit for 150, the sum the toast above said the goal had paid.
        shop.OnKit(2);
        Assert.Equal("Carmesí comprada: toca Ponérsela para llevarla", shop.m_message!.text);
        g.World.Strings.Use("de");
        // The message was set in Spanish and turns German with the kit's name inside it, so that
        // name is translated again too and not kept as the text it was.
        Assert.Equal("Karmesin gekauft: tippe auf Anziehen", shop.m_message.text);
        Assert.Contains((2, "Anziehen", false), shop.Cards);
    }
}
