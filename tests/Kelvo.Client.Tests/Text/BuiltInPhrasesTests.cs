/*
 * Tests the phrase files through PhraseTable.ReadBuiltInSources, whose result is read once and
 * shared by the tests. Each test builds fresh tables from it: TableIn loads every language and
 * selects one, while OwnTexts loads a single language so that gaps show. Two tests also scan the
 * repository's source and layout files with the regular expressions at the end, so they need the
 * source tree in a folder above the test binaries.
 */
using System.Text.RegularExpressions;
using Kelvo.Client.Text;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Text;

/// <summary>The phrase files that ship with the client: complete, consistent and readable.</summary>
// Log captures are process-wide: the classes that assert on phrase-file log lines run one at a time.
[Collection("PhraseFileLog")]
public sealed partial class BuiltInPhrasesTests
{
    // Every phrase the screens, the controller and the connector show, including the result codes
    // that the error mapping turns into "me" + code.
    private static readonly string[] s_usedKeys =
    [
        "me1", "me2", "me3", "me4", "me5", "me6", "me9", "me10", "me11",
        "me-6", "me-7", "me-8", "me-10", "me-46", "me-48", "me-49", "me-50", "me-53", "me-99",
        "me-600", "me-631", "me-641", "me-642", "me-644", "me-645", "me-646",
        "quib06", "quib10", "quib11", "quib18", "quib19", "quib28", "quib31", "quib42", "quib43",
        "quib44", "quib45", "quib48", "quib50", "quib51", "quib52", "quib53", "quib54", "quib55",
        "quib57", "quib60", "kq18", "kq19",
    ];

    /// <summary>
    /// Shared by all tests here; the tables built from it are new on each call, so selecting a
    /// language in one test does not touch another.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<PhraseSource>> s_sources = new(PhraseTable.ReadBuiltInSources);

    private static PhraseTable TableIn(string language)
    {
        var table = new PhraseTable();
        table.Load(s_sources.Value);
        table.SelectLanguage(language);
        return table;
    }

    /// <summary>
    /// Filtering the sources before loading means that no other language's text can stand in for a
    /// missing one: a key the language lacks is absent from the result.
    /// </summary>
    private static Dictionary<string, string> OwnTexts(string language)
    {
        var table = new PhraseTable();
        table.Load(s_sources.Value.Where(s => s.Language == language));
        table.SelectLanguage(language);
        return table.Names.ToDictionary(n => n, n => table[n]);
    }

    [Fact]
    public void English_Vietnamese_and_Cambodian_files_ship_and_load_without_complaint()
    {
        // Started before the table loads, so that anything logged during the load is captured.
        using var log = LogCapture.Start();
        var table = TableIn("English");

        // The comparison is by position, so it fixes the order of the languages as well as the
        // set.
        Assert.Equal(["Cambodian", "English", "Vietnamese"], table.Languages);
        // The application's table comes up with the same files already loaded.
        Assert.True(PhraseTable.Instance.IsTextsLoaded);
        Assert.True(PhraseTable.Instance.Contains("quib48"));
        // Only lines that begin with "Phrase file" count, because the capture also sees what other
        // code in the process logs meanwhile.
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("Phrase file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Vietnamese")]
    public void Every_phrase_the_client_uses_has_its_own_text_in_english_and_vietnamese(string language)
    {
        var own = OwnTexts(language);
        // A key whose text is empty or only spaces counts as missing, just like an absent key.
        var missing = s_usedKeys.Where(k => !own.TryGetValue(k, out var text) || string.IsNullOrWhiteSpace(text)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_phrase_in_any_phrase_file_exists_in_the_english_table()
    {
        var english = OwnTexts("English");
        foreach (var source in s_sources.Value)
        {
            // Checked in one direction only: English may hold phrases that a translation lacks, as
            // long as no translation holds one that English lacks.
            var extra = OwnTexts(source.Language).Keys.Where(k => !english.ContainsKey(k)).ToList();
            Assert.True(extra.Count == 0, $"{source.Language} has phrases English lacks: {string.Join(", ", extra)}");
        }
    }

    [Fact]
    public void Every_phrase_key_written_in_the_client_source_exists_in_the_english_table()
    {
        var english = OwnTexts("English");
        var src = Path.Combine(RepositoryRoot(), "src");
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Folders named obj hold build output, which is not part of the written source.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                continue;
            // Finds only complete key literals. Keys put together at run time, such as "me" +
            // code, do not match and are covered by s_usedKeys instead.
            foreach (Match match in PhraseKeyLiteral().Matches(File.ReadAllText(file)))
            {
                if (!english.ContainsKey(match.Groups[1].Value))
                    missing.Add($"{match.Groups[1].Value} ({Path.GetRelativePath(src, file)})");
            }
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Vietnamese")]
    public void Every_phrase_a_layout_or_the_screens_name_has_its_own_text_in_english_and_vietnamese(string language)
    {
        var own = OwnTexts(language);
        var src = Path.Combine(RepositoryRoot(), "src", "Kelvo.Client");
        // A set, since the same phrase may be named in several layouts and classes; its ordering
        // keeps the list in a failure message stable.
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var layout in Directory.EnumerateFiles(Path.Combine(src, "ui", "Layouts"), "*.json"))
        {
            foreach (Match match in LayoutPhrase().Matches(File.ReadAllText(layout)))
                named.Add(match.Groups[1].Value);
        }
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match match in OwnPhraseLiteral().Matches(File.ReadAllText(file)))
                named.Add(match.Groups[1].Value);
        }

        // Guards against an empty pass: if the paths or patterns stopped matching anything, the
        // missing list below would be empty too.
        Assert.Contains("ui.start.begin", named);
        var missing = named.Where(k => !own.TryGetValue(k, out var text) || string.IsNullOrWhiteSpace(text)).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("Vietnamese")]
    [InlineData("Cambodian")]
    public void Translations_carry_the_same_placeholders_as_english(string language)
    {
        var english = OwnTexts("English");
        // The English text is looked up by the translation's key, so a key unknown to English ends
        // the test with a KeyNotFoundException instead of a failed assertion.
        foreach (var (name, text) in OwnTexts(language))
        {
            Assert.True(
                Placeholders(english[name]).SequenceEqual(Placeholders(text)),
                $"{language} {name}: \"{text}\" does not fit \"{english[name]}\"");
        }
    }

    [Theory]
    [InlineData("English", "Nam joined the group", " joined the conversation")]
    [InlineData("Vietnamese", "Nam đã tham gia nhóm", " đã tham gia cuộc trò chuyện")]
    public void Member_notices_read_naturally_after_a_name(string language, string joined, string joinedNotice)
    {
        // kq18 takes the name as an argument, whereas quib42 is appended to it, which is why the
        // expected quib42 text starts with a space.
        var table = TableIn(language);

        Assert.Equal(joined, table.Format("kq18", "Nam"));
        // The chat box writes the member's name directly before this phrase.
        Assert.Equal(joinedNotice, table["quib42"]);
    }

    /// <summary>
    /// Sorting lets a translation reorder its placeholders: "{1} of {0}" matches "{0}: {1}".
    /// Repeats and format parts still count, so "{0} {0}" does not match "{0}", nor does "{0:N0}".
    /// </summary>
    private static IEnumerable<string> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal);

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder contains Kelvo.slnx, and throws
    /// once the top of the drive is passed without finding it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"No Kelvo.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Group 1 is the key without its quotes. The whole literal must be a key: "quib42", "me10" and
    /// "me-6" match, "quib" and "me-" do not.
    /// </summary>
    [GeneratedRegex("\"((?:quib|kq)[0-9]+|me-?[0-9]+)\"")]
    private static partial Regex PhraseKeyLiteral();

    /// <summary>
    /// Captures the value of a "phrase" or "placeholderPhrase" property, with any white space
    /// around the colon.
    /// </summary>
    [GeneratedRegex("\"(?:phrase|placeholderPhrase)\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex LayoutPhrase();

    /// <summary>
    /// Lower-case letters, digits and dots only; a literal with any other character after "ui." is
    /// passed over.
    /// </summary>
    [GeneratedRegex("\"(ui\\.[a-z0-9.]+)\"")]
    private static partial Regex OwnPhraseLiteral();

    /// <summary>
    /// Matches numbered placeholders with or without alignment and format, such as {0} or {1:N0}; a
    /// brace followed by a letter is plain text here.
    /// </summary>
    [GeneratedRegex(@"\{[0-9]+[^}]*\}")]
    private static partial Regex PlaceholderPattern();
}
