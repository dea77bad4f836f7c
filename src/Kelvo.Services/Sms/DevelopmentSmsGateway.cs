using System.Text.Json;
using Kelvo.Diagnostics;

namespace Kelvo.Services.Sms;

/// <summary>
/// Stand-in for an SMS provider: a message "sent" to a phone number is written to the debug log
/// and appended as one JSON line to the outbox file, where a developer (or a test) reads the code.
/// This is the one place where one-time codes may appear in the clear.
/// </summary>
internal sealed class DevelopmentSmsGateway(string outboxPath, TimeProvider time, Hosting.KelvoMetrics? metrics = null)
{
    private readonly object _fileLock = new();

    /// <summary>True: codes go out by (development) SMS, which is what "IsSMSActive" tells the client.</summary>
    public bool IsSms => true;

    public void Send(string username, string text, string code)
    {
        Log.Info($"SMS to +{username}: {text}");
        var line = JsonSerializer.Serialize(new OutboxEntry(time.GetUtcNow().UtcDateTime, username, text, code));
        lock (_fileLock)
        {
            // The outbox holds live codes: owner-only, however the directory is set.
            using var stream = OwnerOnlyFiles.Append(outboxPath);
            using var writer = new StreamWriter(stream);
            writer.Write(line + "\n");
        }
        metrics?.CodeSent();
    }

    /// <summary>Every message in the outbox, oldest first; lines that do not parse are skipped.</summary>
    public static List<OutboxEntry> ReadOutbox(string outboxPath)
    {
        var entries = new List<OutboxEntry>();
        if (!File.Exists(outboxPath))
            return entries;
        using var stream = new FileStream(outboxPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            try
            {
                if (JsonSerializer.Deserialize<OutboxEntry>(line) is { } entry)
                    entries.Add(entry);
            }
            catch (JsonException)
            {
            }
        }
        return entries;
    }

    internal sealed record OutboxEntry(DateTime Time, string To, string Text, string Code);
}
