using System.Text.Json;

namespace Kelvo.Client.Controller;

/// <summary>
/// The call data every call signal carries in <c>UserCall.data</c>, as a JSON object: who sends
/// it (account id, user name, display name), the account type (always 0) and, for <c>CALL</c>,
/// the conversation the call was placed from. It comes from another user, so reading it is
/// total and bounded: anything but a well-formed object within the limits is refused with a reason.
/// </summary>
internal sealed record DataCall(int AccountId, string Username, int AccountType, long GroupId, string DisplayName)
{
    /// <summary>Longest data text read; call data is a few dozen characters.</summary>
    public const int MAX_DATA_LENGTH = 2048;

    public const int MAX_USERNAME_LENGTH = 64;

    public const int MAX_DISPLAY_NAME_LENGTH = 256;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 2 };

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber(nameof(AccountId), AccountId);
            writer.WriteString(nameof(Username), Username);
            writer.WriteNumber(nameof(AccountType), AccountType);
            writer.WriteNumber(nameof(GroupId), GroupId);
            writer.WriteString(nameof(DisplayName), DisplayName);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads call data; null with <paramref name="reason"/> set when it is not usable.</summary>
    public static DataCall? TryParse(string? text, out string reason)
    {
        if (string.IsNullOrEmpty(text))
        {
            reason = "no call data";
            return null;
        }
        if (text.Length > MAX_DATA_LENGTH)
        {
            reason = $"call data of {text.Length} characters (at most {MAX_DATA_LENGTH})";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text, s_options);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "call data is not a JSON object";
                return null;
            }
            var accountId = 0;
            var accountType = 0;
            long groupId = 0;
            string? username = null;
            var displayName = "";
            foreach (var member in root.EnumerateObject())
            {
                var value = member.Value;
                var ok = member.Name switch
                {
                    nameof(AccountId) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out accountId),
                    nameof(AccountType) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out accountType),
                    nameof(GroupId) => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out groupId),
                    nameof(Username) => ReadText(value, MAX_USERNAME_LENGTH, out username),
                    nameof(DisplayName) => ReadText(value, MAX_DISPLAY_NAME_LENGTH, out displayName),
                    // Members a newer sender may add are not ours to refuse.
                    _ => true,
                };
                if (!ok)
                {
                    reason = "call data member " + member.Name + " is not usable";
                    return null;
                }
            }
            if (string.IsNullOrEmpty(username))
            {
                reason = "call data names no user";
                return null;
            }
            reason = "";
            return new DataCall(accountId, username, accountType, groupId, displayName ?? "");
        }
        catch (JsonException e)
        {
            reason = "call data is not JSON: " + e.Message;
            return null;
        }
    }

    private static bool ReadText(JsonElement value, int maxLength, out string? text)
    {
        text = null;
        if (value.ValueKind == JsonValueKind.Null)
            return true;
        if (value.ValueKind != JsonValueKind.String)
            return false;
        text = value.GetString();
        return text is not null && text.Length <= maxLength && !text.Any(char.IsControl);
    }
}
