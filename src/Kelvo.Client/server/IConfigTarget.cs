namespace Kelvo.Client.Server;

/// <summary>What applying a configuration touches in the application controller.</summary>
internal interface IConfigTarget
{
    /// <summary>Where the voice client connects from now on.</summary>
    void SetVoiceServer(string host, int port);

    /// <summary>Raises the controller's configuration-ready event.</summary>
    void OnGetConfigSuccess();
}
