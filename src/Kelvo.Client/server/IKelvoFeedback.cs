namespace Kelvo.Client.Server;

/// <summary>
/// The overlays the service clients drive: the shared loading indicator, the reconnecting view and
/// the flash line. The application controller implements it (forwarding to its loading and flash
/// managers); all calls come on the main thread.
/// </summary>
public interface IKelvoFeedback
{
    void ShowLoading();

    void HideLoading();

    void ShowReconnecting();

    void HideReconnecting();

    /// <summary>Shows the phrase with key <paramref name="phraseKey"/>, visible <paramref name="timeValue"/> × 0.5 seconds.</summary>
    void ShowFlashMessage(string phraseKey, float timeValue);
}
