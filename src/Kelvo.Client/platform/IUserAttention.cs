namespace Kelvo.Client.Platform;

/// <summary>
/// Brings the application to the user's attention when something needs an answer now (an
/// incoming call): the window comes to the front and its taskbar entry flashes, and, while the
/// window is not focused, a desktop notification says why.
/// </summary>
public interface IUserAttention
{
    /// <summary>Main thread. <paramref name="title"/> and <paramref name="body"/> are the notification's texts.</summary>
    void RequestAttention(string title, string body);
}
