/*
 * Checks that the loader adjusts a text element whenever the phrase table changes to or from
 * Cambodian. The loader acts on language changes only between OnEnable and OnDisable, so each test
 * enables it before selecting a language.
 */
using Kelvo.Client.Text;
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

public class CambodianFontLoaderTests
{
    private static PhraseTable NewTable()
    {
        var table = new PhraseTable();
        table.LoadBuiltIn();
        return table;
    }

    [Fact]
    public void Cambodian_makes_the_text_6_units_taller_once_and_another_language_restores_it()
    {
        var table = NewTable();
        var text = new TextElement("TxtName") { Font = new TextFont(28) };
        text.SetSize(400, 50);
        var loader = new CambodianFontLoader(table, text);
        loader.OnEnable();
        Assert.Equal(50, text.Height);

        table.SelectLanguage(PhraseTable.CAMBODIAN);
        Assert.Equal((400, 56), (text.Width, text.Height));
        // Selecting the same language raises the change event again; the extra 6 units must not
        // add up to 62.
        table.SelectLanguage(PhraseTable.CAMBODIAN);
        Assert.Equal(56, text.Height);

        // The font is changed while Cambodian is active, which shows that leaving it restores the
        // font held before, not the current one.
        text.Font = new TextFont(30);
        table.SelectLanguage(PhraseTable.VIETNAMESE);
        Assert.Equal(50, text.Height);
        Assert.Equal(new TextFont(28), text.Font);

        loader.OnDisable();
        table.SelectLanguage(PhraseTable.CAMBODIAN);
        Assert.Equal(50, text.Height);
    }

    [Fact]
    public void A_static_font_keeps_its_size_in_Cambodian()
    {
        var table = NewTable();
        var text = new TextElement("TxtName") { Font = new TextFont(28, IsDynamic: false) };
        text.SetSize(400, 50);
        new CambodianFontLoader(table, text).OnEnable();
        table.SelectLanguage(PhraseTable.CAMBODIAN);
        Assert.Equal(50, text.Height);
    }
}
