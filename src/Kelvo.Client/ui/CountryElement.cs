using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>One row of the country picker: the country's name and its dialling code; pressing it chooses the country.</summary>
internal sealed class CountryElement
{
    private readonly ButtonElement _view;
    private readonly TextElement _txtName;
    private readonly TextElement _txtPhoneCode;

    public CountryElement(ButtonElement view, KelvoUIManager ui)
    {
        _view = view;
        _txtName = view.Get<TextElement>("TxtName");
        _txtPhoneCode = view.Get<TextElement>("TxtPhoneCode");
        view.OnClick.AddListener(() => ui.ChooseCountry(_txtName.Text, _txtPhoneCode.Text));
    }

    public void Set(string name, string phoneCode)
    {
        _txtName.Text = name;
        _txtPhoneCode.Text = phoneCode;
        _view.SetActive(true);
    }

    public void Hide() => _view.SetActive(false);
}
