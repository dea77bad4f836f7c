using Kelvo.Client.Server;

namespace Kelvo.Client.Controller;

/// <summary>The overlays the controller forwards, and the feedback the service clients drive.</summary>
public sealed partial class KelvoManager
{
    /// <summary>The notice popup: a message with a close button that may run an action first.</summary>
    public void ShowNotify(string message, Action? action = null)
    {
        HideLoading();
        KelvoUI.ShowNotify(message, action);
    }

    public void OnCloseNotify() => KelvoUI.CloseNotify();

    public void ShowLoading() => PanelLoading.ShowLoading();

    public void HideLoading() => PanelLoading.HideLoading();

    public void ShowLoadingConfirm(string message, Action? yes, Action? no) => PanelLoading.ShowLoadingConfirm(message, yes, no);

    public void ShowLoadingCommand(string message, Action? callback) => PanelLoading.ShowLoadingCommand(message, callback);

    public void HideLoadingConfirm() => PanelLoading.HideLoadingConfirm();

    public void ShowReconnecting() => PanelLoading.ShowReconnecting();

    public void HideReconnecting() => PanelLoading.HideReconnecting();

    /// <summary>Shows the phrase <paramref name="phraseKey"/> on the flash line for <paramref name="timeValue"/> × 0.5 seconds.</summary>
    public void ShowFlashMessage(string phraseKey, float timeValue) =>
        _env.Flash.ShowMessage(Phrases.GetText(phraseKey) ?? phraseKey, timeValue, 0);

    void IKelvoFeedback.ShowFlashMessage(string phraseKey, float timeValue) => ShowFlashMessage(phraseKey, timeValue);
}
