namespace Kelvo.Client.Platform;

/// <summary>The local services' development SMS outbox, as the activation page offers it.</summary>
public interface ILocalCodeInbox
{
    /// <summary>The newest code sent to <paramref name="username"/> (country code and number, digits only), or null.</summary>
    string? LatestCode(string username);
}
