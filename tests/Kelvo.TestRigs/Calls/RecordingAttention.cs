using Kelvo.Client.Platform;

namespace Kelvo.TestRigs.Calls;

/// <summary>Counts the times the window was asked to come to the front.</summary>
internal sealed class RecordingAttention : IUserAttention
{
    public List<(string Title, string Body)> Requests { get; } = [];

    public void RequestAttention(string title, string body) => Requests.Add((title, body));
}
