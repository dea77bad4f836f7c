/*
 * Pins down how a phrase table loads texts from JSON sources, looks them up with English as the
 * fallback, and reports changes. Most tests start from LoadedTable, select a language and read
 * texts back; tests of loading, events and objects start from an empty table so that they control
 * what goes in first. Tests that expect a log line open the capture before the call that should
 * write it. The last tests add a settings store, which carries the chosen language from one table
 * to the next.
 */
using Kelvo.Client.Platform;
using Kelvo.Client.Text;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Text;

// Every test builds its own table from small sources; PhraseTable.Instance is left to the app.
// Log captures are process-wide: the classes that assert on phrase-file log lines run one at a time.
[Collection("PhraseFileLog")]
public sealed class PhraseTableTests
{
    /// <summary>
    /// The two sources differ on purpose: "bye" is empty in Vietnamese, "only-en" is absent there,
    /// and "only-vi" is absent in English. Changing one of these entries changes which fallback
    /// case the lookup tests reach.
    /// </summary>
    private static PhraseTable LoadedTable()
    {
        var table = new PhraseTable();
        table.Load(
        [
            new PhraseSource("English", """{ "hello": "Hello", "bye": "Goodbye", "only-en": "English only", "greet": "Hi {0}" }"""),
            new PhraseSource("Vietnamese", """{ "hello": "Xin chào", "bye": "", "greet": "Chào {0}", "only-vi": "Chỉ tiếng Việt" }"""),
        ]);
        return table;
    }

    [Theory]
    [InlineData("English", "hello", "Hello")]
    [InlineData("Vietnamese", "hello", "Xin chào")]
    // Missing or empty in Vietnamese: the English text shows.
    [InlineData("Vietnamese", "only-en", "English only")]
    [InlineData("Vietnamese", "bye", "Goodbye")]
    // No fallback the other way round: English has nothing for it.
    [InlineData("English", "only-vi", "")]
    // A language without any texts shows English throughout.
    [InlineData("Cambodian", "hello", "Hello")]
    public void Lookup_uses_the_current_language_and_falls_back_to_english(string language, string name, string expected)
    {
        var table = LoadedTable();
        table.SelectLanguage(language);

        Assert.Equal(language, table.CurrentLanguage);
        Assert.Equal(expected, table.GetText(name));
        Assert.Equal(expected, table[name]);
    }

    [Fact]
    public void An_unknown_name_is_nothing_for_the_soft_lookup_and_an_error_for_the_direct_one()
    {
        var table = LoadedTable();

        // A name that no source defines gives null, whereas a name known only in another language
        // gives an empty text, as "only-vi" does in English. Callers can therefore tell an unknown
        // phrase from an untranslated one.
        Assert.Null(table.GetText("quib999"));
        Assert.False(table.Contains("quib999"));
        var error = Assert.Throws<KeyNotFoundException>(() => table["quib999"]);
        Assert.Contains("quib999", error.Message);
    }

    [Fact]
    public void Format_fills_placeholders_and_shows_a_broken_translation_as_it_stands()
    {
        var table = LoadedTable();
        table.SelectLanguage("Vietnamese");
        Assert.Equal("Chào Lan", table.Format("greet", "Lan"));

        using var log = LogCapture.Start();
        // The text asks for argument 1, but Format gets a single argument, which has index 0. The
        // mismatch must not throw: the raw text comes back and a warning names the phrase and the
        // language.
        table.AddPhrases([new Phrase("broken", new PhraseTranslation("Vietnamese", "{1} rời nhóm"))]);
        Assert.Equal("{1} rời nhóm", table.Format("broken", "Lan"));
        Assert.True(log.Contains("Phrase broken in Vietnamese has placeholders that do not fit", LogLevel.Warning));
    }

    [Fact]
    public void Objects_fall_back_to_english_like_texts()
    {
        var table = new PhraseTable();
        var flag = new object();
        var ring = new object();
        // Text and object fall back separately. The Vietnamese "flag" has a text but no object, so
        // its text is "Cờ" while its object comes from English. "ring" has an empty text in
        // English, which stays "" and does not hide its object.
        table.AddPhrases(
        [
            new Phrase("flag", new PhraseTranslation("English", "Flag", flag), new PhraseTranslation("Vietnamese", "Cờ")),
            new Phrase("ring", new PhraseTranslation("English", "", ring)),
        ]);
        table.SelectLanguage("Vietnamese");

        Assert.Equal("Cờ", table.GetText("flag"));
        Assert.Same(flag, table.GetObject("flag"));
        Assert.Equal("", table.GetText("ring"));
        Assert.Same(ring, table.GetObject("ring"));
    }

    [Fact]
    public void Adding_phrases_keeps_the_tables_own_translations_and_adds_new_names()
    {
        var table = LoadedTable();
        table.SelectLanguage("Vietnamese");
        var changes = 0;
        // The listener is attached after the language was selected, so the count covers AddPhrases
        // alone: one notification for the whole batch of two phrases, not one for each.
        table.LanguageChanged += () => changes++;

        table.AddPhrases(
        [
            new Phrase("hello", new PhraseTranslation("English", "Howdy"), new PhraseTranslation("Vietnamese", "Chào bạn")),
            new Phrase("new", new PhraseTranslation("English", "New"), new PhraseTranslation("Vietnamese", "Mới")),
        ]);

        Assert.Equal("Xin chào", table.GetText("hello"));
        Assert.Equal("Mới", table.GetText("new"));
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Texts_loaded_is_raised_once_and_language_changed_after_every_selection_and_change()
    {
        var table = new PhraseTable();
        var events = new List<string>();
        table.TextsLoaded += () => events.Add($"loaded:{table.GetText("hello")}");
        table.LanguageChanged += () => events.Add($"changed:{table.CurrentLanguage}");

        // The first load raises TextsLoaded and then LanguageChanged; the second raises
        // LanguageChanged only. Each of the two selections raises it again, although the second
        // picks the language already in use, which makes five events in all.
        table.Load([new PhraseSource("English", """{ "hello": "Hello" }""")]);
        Assert.True(table.IsTextsLoaded);
        table.Load([new PhraseSource("Vietnamese", """{ "hello": "Xin chào" }""")]);
        table.SelectLanguage("Vietnamese");
        table.SelectLanguage("Vietnamese");

        // Listeners of the texts-loaded notification can already read the texts.
        Assert.Equal(
            ["loaded:Hello", "changed:English", "changed:English", "changed:Vietnamese", "changed:Vietnamese"],
            events);
        Assert.Equal(["English", "Vietnamese"], table.Languages);
    }

    [Fact]
    public void A_failing_listener_does_not_keep_the_others_from_hearing_the_change()
    {
        var table = LoadedTable();
        var heard = false;
        // The throwing listener is attached first, so it runs before the one that sets the flag. A
        // plain multicast invoke would stop at the exception; this test holds only while each
        // listener is called and guarded by itself.
        table.LanguageChanged += () => throw new InvalidOperationException("boom");
        table.LanguageChanged += () => heard = true;
        using var log = LogCapture.Start();

        table.SelectLanguage("Vietnamese");

        Assert.True(heard);
        Assert.True(log.Contains("LanguageChanged listener failed: InvalidOperationException: boom", LogLevel.Error));
    }

    /// <summary>
    /// The three contents fail at different stages: the first is no JSON, the second is valid JSON
    /// with an array at its root, and the third is valid too but nests objects five deep, which is
    /// refused as unreadable.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "Phrase file Broken could not be read")]
    [InlineData("""["a", "b"]""", "Phrase file Broken is not an object of phrase names and texts")]
    [InlineData("""{ "a": { "b": { "c": { "d": { "e": 1 } } } } }""", "Phrase file Broken could not be read")]
    public void A_damaged_source_is_logged_and_skipped_while_the_others_load(string content, string logLine)
    {
        var table = new PhraseTable();
        using var log = LogCapture.Start();

        // The damaged source comes first, so the English text can only be there if loading went on
        // after the failure.
        table.Load([new PhraseSource("Broken", content), new PhraseSource("English", """{ "hello": "Hello" }""")]);

        Assert.True(log.Contains(logLine, LogLevel.Error));
        Assert.True(table.IsTextsLoaded);
        Assert.Equal("Hello", table.GetText("hello"));
        Assert.DoesNotContain("Broken", table.Languages);
    }

    [Fact]
    public void Entries_that_are_not_texts_are_skipped_one_by_one()
    {
        var table = new PhraseTable();
        using var log = LogCapture.Start();

        // Three of the four entries are dropped: a number, a text with an empty name, and a list.
        // One bad entry costs only itself, so "ok" still loads from the same source.
        table.Load([new PhraseSource("English", """{ "n": 5, "": "nameless", "ok": "Fine", "list": ["x"] }""")]);

        Assert.Equal(["ok"], table.Names);
        Assert.True(log.Contains("Phrase file English: entry \"n\" is not a named text, skipped", LogLevel.Warning));
    }

    [Fact]
    public void The_stored_language_is_selected_at_start_and_a_change_is_stored_for_the_next_start()
    {
        var settings = new MemorySettingsStore();

        var first = LoadedTable();
        // With nothing stored the table stays on English and writes nothing, so the setting
        // remains null until the user makes a choice.
        first.SelectStoredLanguage(settings);
        Assert.Equal("English", first.CurrentLanguage);
        Assert.Null(settings.GetString("UserLanguage"));

        first.ChangeLanguage("Vietnamese", settings);
        Assert.Equal("Xin chào", first.GetText("hello"));
        Assert.Equal("Vietnamese", settings.GetString("UserLanguage"));

        // A second table sharing the same settings stands for the next start of the app; the
        // language can reach it only through the store.
        var next = LoadedTable();
        next.SelectStoredLanguage(settings);
        Assert.Equal("Vietnamese", next.CurrentLanguage);
        Assert.Equal("Xin chào", next.GetText("hello"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void An_empty_language_choice_selects_and_stores_english(string? choice)
    {
        var settings = new MemorySettingsStore();
        // Vietnamese is stored and selected first, because a new table already starts in English.
        // Without this step the assertions on the current language would pass even if
        // ChangeLanguage ignored a blank choice.
        settings.SetString("UserLanguage", "Vietnamese");
        var table = LoadedTable();
        table.SelectStoredLanguage(settings);

        table.ChangeLanguage(choice, settings);

        Assert.Equal("English", table.CurrentLanguage);
        Assert.Equal("Hello", table.GetText("hello"));
        Assert.Equal("English", settings.GetString("UserLanguage"));
    }
}
