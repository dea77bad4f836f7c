namespace Kelvo.Client.Text;

/// <summary>One language's version of a phrase: its text and, for some phrases, a picture or sound.</summary>
internal sealed class PhraseTranslation
{
    public PhraseTranslation(string language, string? text, object? obj = null)
    {
        ArgumentNullException.ThrowIfNull(language);
        Language = language;
        Text = text;
        Attachment = obj;
    }

    public string Language { get; }

    public string? Text { get; set; }

    /// <summary>The picture or sound that goes with the text, if any.</summary>
    public object? Attachment { get; set; }
}

/// <summary>A user-visible text by name ("quib48", "me-600"), with one translation per language.</summary>
internal sealed class Phrase
{
    public Phrase(string name, params IEnumerable<PhraseTranslation> translations)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Translations = [.. translations];
    }

    public string Name { get; }

    public List<PhraseTranslation> Translations { get; }

    /// <summary>The translation for <paramref name="language"/>, or null when the phrase has none.</summary>
    public PhraseTranslation? Find(string language)
    {
        foreach (var translation in Translations)
        {
            if (string.Equals(translation.Language, language, StringComparison.Ordinal))
                return translation;
        }
        return null;
    }
}

/// <summary>The texts of one language as they ship: the language name and its JSON phrase file.</summary>
internal readonly record struct PhraseSource(string Language, string Content);
