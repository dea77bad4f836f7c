using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>One row of the country picker: the country's name and its dialling code; pressing it chooses the country.</summary>
internal sealed class CountryElement
{
    private readonly ButtonElement _view;
    private readonly TextElement _txtName;
    private readonly TextElement _txtPhoneCode;
    private readonly ViewElement _selected;

    public CountryElement(ButtonElement view, KelvoUIManager ui)
    {
        _view = view;
        _txtName = view.Get<TextElement>("TxtName");
        _txtPhoneCode = view.Get<TextElement>("TxtPhoneCode");
        _selected = view.Get("Selected");
        view.OnClick.AddListener(() => ui.ChooseCountry(_txtName.Text, _txtPhoneCode.Text));
    }

    public ViewElement View => _view;

    public string Name => _txtName.Text;

    public string PhoneCode => _txtPhoneCode.Text;

    /// <summary>Whether the row holds a country of the current list (hidden rows wait for a longer list).</summary>
    public bool InUse { get; private set; }

    public void Set(string name, string phoneCode)
    {
        _txtName.Text = name;
        _txtPhoneCode.Text = phoneCode;
        InUse = true;
        _view.SetActive(true);
    }

    /// <summary>Shown or left out by the search, while the row is in use.</summary>
    public void Filter(bool shown) => _view.SetActive(InUse && shown);

    /// <summary>Marks the row of the chosen country.</summary>
    public void SetSelected(bool selected) => _selected.SetActive(selected);

    public void Hide()
    {
        InUse = false;
        _view.SetActive(false);
        _selected.SetActive(false);
    }
}
