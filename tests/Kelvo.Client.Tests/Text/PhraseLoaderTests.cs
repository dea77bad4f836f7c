/*
 * Tests how PhraseLoader adds its own phrases to a PhraseTable, depending on whether OnEnable
 * comes before or after the table's Load. A loader enabled early waits for the load, and OnDisable
 * cancels that wait. The removal callback appends to a list, so the tests can see whether and how
 * often the loader asked to leave the tree.
 */
using Kelvo.Client.Text;

namespace Kelvo.Client.Tests.Text;

public sealed class PhraseLoaderTests
{
    /// <summary>
    /// Adds English twice to show that a repeated language is listed once. The phrase "hello"
    /// clashes with the one in s_sources, while "screen-title" exists only in the loader.
    /// </summary>
    private static PhraseLoader Loader(PhraseTable table, List<PhraseLoader> removed)
    {
        var loader = new PhraseLoader(table, removed.Add);
        loader.AddLanguage("English");
        loader.AddLanguage("Vietnamese");
        loader.AddLanguage("English");
        loader.Phrases.Add(new Phrase("screen-title", new PhraseTranslation("English", "Settings"), new PhraseTranslation("Vietnamese", "Cài đặt")));
        loader.Phrases.Add(new Phrase("hello", new PhraseTranslation("English", "Screen hello")));
        return loader;
    }

    private static readonly PhraseSource[] s_sources = [new("English", """{ "hello": "Hello" }""")];

    [Fact]
    public void Enabled_after_the_texts_were_loaded_it_merges_at_once_and_leaves_the_tree()
    {
        var table = new PhraseTable();
        table.Load(s_sources);
        var removed = new List<PhraseLoader>();
        var loader = Loader(table, removed);

        loader.OnEnable();

        Assert.True(loader.IsMerged);
        Assert.Equal([loader], removed);
        Assert.Equal(["English", "Vietnamese"], loader.Languages);
        Assert.Equal("Settings", table.GetText("screen-title"));
        // The table keeps its own translation of a name it already had.
        Assert.Equal("Hello", table.GetText("hello"));
    }

    [Fact]
    public void Enabled_before_the_texts_are_loaded_it_merges_once_when_they_arrive()
    {
        var table = new PhraseTable();
        var removed = new List<PhraseLoader>();
        var loader = Loader(table, removed);

        loader.OnEnable();
        Assert.False(loader.IsMerged);
        // The title is the probe for a merge, because only the loader can supply it.
        Assert.Null(table.GetText("screen-title"));

        // Load itself triggers the waiting merge; no further call on the loader is needed.
        table.Load(s_sources);
        Assert.True(loader.IsMerged);
        Assert.Equal("Settings", table.GetText("screen-title"));
        Assert.Equal("Hello", table.GetText("hello"));

        // Enabling again after the merge does nothing more.
        loader.OnEnable();
        // One entry after two OnEnable calls: the loader was removed at the merge and not a second
        // time.
        Assert.Single(removed);
    }

    [Fact]
    public void Disabled_before_the_texts_arrive_it_does_not_merge()
    {
        var table = new PhraseTable();
        var removed = new List<PhraseLoader>();
        var loader = Loader(table, removed);

        loader.OnEnable();
        // Has to come before Load, as the merge would otherwise already have happened.
        loader.OnDisable();
        table.Load(s_sources);

        Assert.False(loader.IsMerged);
        Assert.Empty(removed);
        Assert.Null(table.GetText("screen-title"));
    }
}
