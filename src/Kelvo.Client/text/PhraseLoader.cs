namespace Kelvo.Client.Text;

/// <summary>
/// Brings the phrases a screen or module defines into the phrase table, once the table's own texts
/// are loaded. It lives in the view tree only until it has merged: the merge happens exactly once,
/// at the texts-loaded notification or at once when enabled after the texts were loaded, and then
/// the loader takes itself out of the tree.
/// </summary>
internal sealed class PhraseLoader
{
    private readonly PhraseTable _table;
    private readonly Action<PhraseLoader>? _removeFromTree;
    private bool _subscribed;

    /// <param name="table">The table to merge into.</param>
    /// <param name="removeFromTree">Takes the loader out of its view tree after the merge.</param>
    public PhraseLoader(PhraseTable table, Action<PhraseLoader>? removeFromTree = null)
    {
        ArgumentNullException.ThrowIfNull(table);
        _table = table;
        _removeFromTree = removeFromTree;
    }

    /// <summary>Languages these phrases cover; an editing aid, not used by the merge.</summary>
    public List<string> Languages { get; } = [];

    public List<Phrase> Phrases { get; } = [];

    public bool IsMerged { get; private set; }

    public void AddLanguage(string language)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        if (!Languages.Contains(language))
            Languages.Add(language);
    }

    public void OnEnable()
    {
        if (IsMerged)
            return;
        if (!_subscribed)
        {
            _table.TextsLoaded += UpdateLocalization;
            _subscribed = true;
        }
        if (_table.IsTextsLoaded)
            UpdateLocalization();
    }

    public void OnDisable()
    {
        if (!_subscribed)
            return;
        _table.TextsLoaded -= UpdateLocalization;
        _subscribed = false;
    }

    /// <summary>Merges <see cref="Phrases"/> into the table (existing names keep their texts) and leaves the tree.</summary>
    public void UpdateLocalization()
    {
        if (IsMerged)
            return;
        IsMerged = true;
        _table.AddPhrases(Phrases);
        OnDisable();
        _removeFromTree?.Invoke(this);
    }
}
