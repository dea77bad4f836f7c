/*
 * Turns a named event and its key/value fields into one output line, as readable text or as JSON.
 * Event builds the complete line first, through TextLine or JsonLine, and then writes it under a
 * lock. Both formats leave out null fields, and both use Format so that numbers look the same
 * under any system culture.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kelvo.Desktop.Probe;

/// <summary>
/// Writes the probe's events, one line each: "event key=value ..." for people, or one JSON object
/// per line with --json for scripts. Values are facts about the connection; secrets (password,
/// token, cipher keys) are never passed here.
/// </summary>
internal sealed class ProbeReporter(TextWriter output, bool json)
{
    /// <summary>
    /// Held for the write and flush together, so lines from different threads cannot mix;
    /// formatting stays outside because it touches no shared state.
    /// </summary>
    private readonly object _writeLock = new();

    public void Event(string name, params (string Key, object? Value)[] fields)
    {
        var line = json ? JsonLine(name, fields) : TextLine(name, fields);
        lock (_writeLock)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    private static string TextLine(string name, (string Key, object? Value)[] fields)
    {
        var text = new StringBuilder(name);
        foreach (var (key, value) in fields)
        {
            if (value is null)
                continue;
            text.Append(' ').Append(key).Append('=').Append(Quote(Format(value)));
        }

        return text.ToString();
    }

    private static string JsonLine(string name, (string Key, object? Value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("event", name);
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null:
                        break;
                    case bool b:
                        writer.WriteBoolean(key, b);
                        break;
                    case int or long or uint or ulong:
                        // The boxed integer types are widened to long so that one WriteNumber
                        // overload serves them all.
                        writer.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                        break;
                    case double d:
                        writer.WriteNumber(key, Math.Round(d, 3));
                        break;
                    default:
                        writer.WriteString(key, Format(value));
                        break;
                }
            }

            writer.WriteEndObject();
        }

        // The buffer is read after the writer's using block has ended, because disposing the
        // writer flushes its last bytes into the stream.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Format(object value) => value switch
    {
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Backslashes are doubled before quotes are escaped, otherwise the backslashes added for the
    /// quotes would be doubled too. For example, a "b" becomes "a \"b\"", and an empty value
    /// becomes "".
    /// </summary>
    private static string Quote(string value) =>
        value.Length > 0 && !value.Any(c => char.IsWhiteSpace(c) || c == '"')
            ? value
            : "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
