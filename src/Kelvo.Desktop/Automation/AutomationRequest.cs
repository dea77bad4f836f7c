using System.Text.Json;

namespace Kelvo.Desktop.Automation;

/// <summary>
/// One request line of the automation channel: a JSON object whose "cmd" names the command,
/// with the command's own members beside it. Parsing is total: anything else is refused with a
/// message that says what was wrong.
/// </summary>
internal sealed class AutomationRequest
{
    // Requests are flat objects; a deeply nested line is not one of ours.
    private const int MAX_DEPTH = 8;

    private readonly JsonElement _body;

    private AutomationRequest(string command, JsonElement body)
    {
        Command = command;
        _body = body;
    }

    public string Command { get; }

    /// <summary>Parses a request line (UTF-8, without its line end).</summary>
    public static AutomationRequest Parse(ReadOnlyMemory<byte> line)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = MAX_DEPTH });
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new AutomationRefusedException($"malformed JSON: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new AutomationRefusedException("a request is a JSON object");
        if (!root.TryGetProperty("cmd", out var cmd) || cmd.ValueKind != JsonValueKind.String || cmd.GetString() is not { Length: > 0 } command)
            throw new AutomationRefusedException("a request names its command in \"cmd\"");
        return new AutomationRequest(command, root);
    }

    /// <summary>A text member the command needs.</summary>
    public string String(string name) =>
        OptionalString(name) ?? throw new AutomationRefusedException($"{Command} needs \"{name}\"");

    /// <summary>A text member, or null when it is absent or null.</summary>
    public string? OptionalString(string name)
    {
        if (!_body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new AutomationRefusedException($"{Command}: \"{name}\" must be a string");
    }

    /// <summary>A true-or-false member that must be present.</summary>
    public bool Bool(string name)
    {
        if (!_body.TryGetProperty(name, out var value))
            throw new AutomationRefusedException($"{Command} needs \"{name}\"");
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new AutomationRefusedException($"{Command}: \"{name}\" must be true or false"),
        };
    }

    /// <summary>A whole-number member that must be present.</summary>
    public int Int(string name) =>
        _body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n)
            ? n
            : throw new AutomationRefusedException($"{Command} needs \"{name}\" as a whole number");

    /// <summary>A whole-number member, or null when it is absent.</summary>
    public int? OptionalInt(string name) =>
        _body.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? Int(name) : null;

    /// <summary>A number member that must be present.</summary>
    public float Float(string name) =>
        _body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetSingle()
            : throw new AutomationRefusedException($"{Command} needs \"{name}\" as a number");

    /// <summary>A list of texts, or null when it is absent.</summary>
    public IReadOnlyList<string>? OptionalStrings(string name)
    {
        if (!_body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.Array)
            throw new AutomationRefusedException($"{Command}: \"{name}\" must be a list of strings");
        return value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new AutomationRefusedException($"{Command}: \"{name}\" must be a list of strings")).ToArray();
    }
}
