using System.Text.Json;

namespace Kelvo.Services.Sms;

/// <summary>One message of the development SMS outbox.</summary>
public sealed record SmsOutboxEntry(DateTime Time, string To, string Text, string Code);

/// <summary>
/// Reads the development SMS outbox (one JSON object a line) for the people and tools that need
/// the codes it holds: `kelvo codes` and the activation page of a Kelvo that runs on the local
/// services. Lines that do not parse are skipped; a file larger than the bound is read from its end.
/// </summary>
public static class SmsOutbox
{
    public const string FILE_NAME = "sms-outbox.jsonl";

    /// <summary>Only the newest part of a long outbox is read.</summary>
    public const int MAX_BYTES_READ = 1024 * 1024;

    public static List<SmsOutboxEntry> Read(string path)
    {
        var entries = new List<SmsOutboxEntry>();
        if (!File.Exists(path))
            return entries;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var skipFirstLine = false;
        if (stream.Length > MAX_BYTES_READ)
        {
            stream.Seek(-MAX_BYTES_READ, SeekOrigin.End);
            skipFirstLine = true;
        }
        using var reader = new StreamReader(stream);
        if (skipFirstLine)
            reader.ReadLine();
        while (reader.ReadLine() is { } line)
        {
            try
            {
                if (JsonSerializer.Deserialize<SmsOutboxEntry>(line) is { To: not null, Code: not null } entry)
                    entries.Add(entry);
            }
            catch (JsonException)
            {
            }
        }
        return entries;
    }

    /// <summary>The newest code sent to <paramref name="username"/>, or null.</summary>
    public static string? LatestCode(string path, string username) =>
        Read(path).LastOrDefault(e => e.To == username)?.Code;
}
