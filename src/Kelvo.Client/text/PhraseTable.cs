using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Text;

/// <summary>
/// The phrase table: every user-visible text by name, one translation per language, and the
/// current language. Lookups pick the current language's translation and fall back to English
/// when it is missing or empty. Every selection and every change of the table raises
/// <see cref="LanguageChanged"/>, so text elements re-read their phrases. Main thread only for
/// changes; lookups read an immutable snapshot and are safe anywhere.
/// </summary>
public sealed class PhraseTable
{
    public const string ENGLISH = "English";
    public const string VIETNAMESE = "Vietnamese";
    public const string CAMBODIAN = "Cambodian";

    /// <summary>Settings key of the interface language ("English" or "Vietnamese").</summary>
    public const string USER_LANGUAGE_KEY = "UserLanguage";

    private const string RESOURCE_PREFIX = "phrases/";
    private const string RESOURCE_SUFFIX = ".json";

    // Phrase files ship with the build and are small; the cap only keeps a damaged file from
    // taking the process down.
    private const int MAX_SOURCE_CHARS = 1 << 20;

    private static readonly Lazy<PhraseTable> s_instance = new(CreateBuiltIn);

    private readonly Dictionary<string, Phrase> _phrases = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _languages = new(StringComparer.Ordinal);
    private volatile IReadOnlyDictionary<string, Resolved> _lookup = new Dictionary<string, Resolved>();
    private string _currentLanguage = ENGLISH;

    /// <summary>The table of the application, loaded with the phrase files built into the client.</summary>
    public static PhraseTable Instance => s_instance.Value;

    /// <summary>Raised after every language selection and every change of the table's phrases.</summary>
    public event Action? LanguageChanged;

    /// <summary>Raised once, when the language sources have all been loaded.</summary>
    public event Action? TextsLoaded;

    public string CurrentLanguage => _currentLanguage;

    /// <summary>Set once the language sources have been loaded; stays set.</summary>
    public bool IsTextsLoaded { get; private set; }

    /// <summary>Languages that have a loaded source, in name order.</summary>
    public IReadOnlyCollection<string> Languages => _languages;

    /// <summary>Names of every phrase in the table.</summary>
    public IReadOnlyCollection<string> Names => _phrases.Keys;

    /// <summary>The text of <paramref name="name"/> in the current language, or null for an unknown name.</summary>
    public string? GetText(string name) => _lookup.TryGetValue(name, out var entry) ? entry.Text : null;

    /// <summary>The text of <paramref name="name"/>; an unknown name is an error.</summary>
    public string this[string name] =>
        _lookup.TryGetValue(name, out var entry)
            ? entry.Text
            : throw new KeyNotFoundException($"No phrase named \"{name}\".");

    /// <summary>The picture or sound of <paramref name="name"/> in the current language, if it has one.</summary>
    public object? GetObject(string name) => _lookup.TryGetValue(name, out var entry) ? entry.Object : null;

    public bool Contains(string name) => _lookup.ContainsKey(name);

    /// <summary>
    /// The text of <paramref name="name"/> with its "{0}"-style placeholders filled in. A translation
    /// whose placeholders do not fit the arguments is shown as it stands rather than failing.
    /// </summary>
    public string Format(string name, params object?[] args)
    {
        var text = GetText(name) ?? name;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Warning($"Phrase {name} in {_currentLanguage} has placeholders that do not fit");
            return text;
        }
    }

    /// <summary>Makes <paramref name="language"/> current; an empty name selects English.</summary>
    public void SelectLanguage(string? language)
    {
        _currentLanguage = string.IsNullOrWhiteSpace(language) ? ENGLISH : language.Trim();
        Rebuild();
        Raise(LanguageChanged, nameof(LanguageChanged));
    }

    /// <summary>Selects the language stored under "UserLanguage", English when none is stored.</summary>
    public void SelectStoredLanguage(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        SelectLanguage(settings.GetString(USER_LANGUAGE_KEY, ENGLISH));
    }

    /// <summary>
    /// The user's choice of language: selects it and stores it under "UserLanguage" so the next start
    /// opens in it. An empty choice (no language switch on) selects and stores English.
    /// </summary>
    public void ChangeLanguage(string? language, ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        SelectLanguage(language);
        settings.SetString(USER_LANGUAGE_KEY, _currentLanguage);
        settings.Save();
    }

    /// <summary>
    /// Loads the texts of each source into the table (a source's text replaces the table's text in
    /// that language). A source that cannot be read is logged and skipped; the others still load.
    /// After the last source the texts-loaded flag is set and <see cref="TextsLoaded"/> raised, the
    /// first time only.
    /// </summary>
    internal void Load(IEnumerable<PhraseSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        foreach (var source in sources)
            LoadSource(source);

        Rebuild();
        if (!IsTextsLoaded)
        {
            IsTextsLoaded = true;
            Raise(TextsLoaded, nameof(TextsLoaded));
        }
        Raise(LanguageChanged, nameof(LanguageChanged));
    }

    /// <summary>Loads the phrase files built into the client ("phrases/&lt;Language&gt;.json").</summary>
    public void LoadBuiltIn() => Load(ReadBuiltInSources());

    /// <summary>
    /// Adds each phrase whose name the table does not have yet; phrases with a name already present
    /// are ignored, so the table keeps its own translations. Raises <see cref="LanguageChanged"/>.
    /// </summary>
    internal void AddPhrases(IEnumerable<Phrase> phrases)
    {
        ArgumentNullException.ThrowIfNull(phrases);
        foreach (var phrase in phrases)
        {
            if (phrase is null || _phrases.ContainsKey(phrase.Name))
                continue;
            _phrases.Add(phrase.Name, phrase);
        }
        Rebuild();
        Raise(LanguageChanged, nameof(LanguageChanged));
    }

    internal static IReadOnlyList<PhraseSource> ReadBuiltInSources()
    {
        var assembly = typeof(PhraseTable).Assembly;
        var sources = new List<PhraseSource>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(RESOURCE_PREFIX, StringComparison.Ordinal) || !resource.EndsWith(RESOURCE_SUFFIX, StringComparison.Ordinal))
                continue;
            var language = resource[RESOURCE_PREFIX.Length..^RESOURCE_SUFFIX.Length];
            using var stream = assembly.GetManifestResourceStream(resource);
            if (stream is null)
                continue;
            using var reader = new StreamReader(stream);
            sources.Add(new PhraseSource(language, reader.ReadToEnd()));
        }
        // English first: it is the language every other one falls back to.
        return sources
            .OrderBy(s => s.Language == ENGLISH ? 0 : 1)
            .ThenBy(s => s.Language, StringComparer.Ordinal)
            .ToList();
    }

    private static PhraseTable CreateBuiltIn()
    {
        var table = new PhraseTable();
        table.LoadBuiltIn();
        return table;
    }

    private void LoadSource(PhraseSource source)
    {
        if (string.IsNullOrWhiteSpace(source.Language) || source.Content is null)
        {
            Log.Error("Phrase source without a language or content skipped");
            return;
        }
        if (source.Content.Length > MAX_SOURCE_CHARS)
        {
            Log.Error($"Phrase file {source.Language} is too large ({source.Content.Length} characters)");
            return;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(source.Content, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            Log.Error($"Phrase file {source.Language} could not be read: {e.Message}");
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Phrase file {source.Language} is not an object of phrase names and texts");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Name.Length == 0 || property.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Warning($"Phrase file {source.Language}: entry \"{property.Name}\" is not a named text, skipped");
                    continue;
                }
                SetText(property.Name, source.Language, property.Value.GetString()!);
            }
            _languages.Add(source.Language);
        }
    }

    private void SetText(string name, string language, string text)
    {
        if (!_phrases.TryGetValue(name, out var phrase))
        {
            phrase = new Phrase(name);
            _phrases.Add(name, phrase);
        }
        var translation = phrase.Find(language);
        if (translation is null)
            phrase.Translations.Add(new PhraseTranslation(language, text));
        else
            translation.Text = text;
    }

    private void Rebuild()
    {
        var language = _currentLanguage;
        var fallback = language != ENGLISH;
        var lookup = new Dictionary<string, Resolved>(_phrases.Count, StringComparer.Ordinal);
        foreach (var (name, phrase) in _phrases)
        {
            var chosen = phrase.Find(language);
            var english = fallback ? phrase.Find(ENGLISH) : null;
            var text = chosen?.Text;
            if (string.IsNullOrEmpty(text) && english is not null)
                text = english.Text;
            var obj = chosen?.Attachment ?? english?.Attachment;
            lookup[name] = new Resolved(text ?? "", obj);
        }
        _lookup = lookup;
    }

    private static void Raise(Action? handlers, string notification)
    {
        if (handlers is null)
            return;
        // One broken listener must not keep the other texts from updating.
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Error($"{notification} listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private readonly record struct Resolved(string Text, object? Object);
}
