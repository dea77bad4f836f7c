using System.Text.Json;
using Kelvo.Services.Common;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Rest;

/// <summary>
/// A request body, parsed once and bound to the request records. Every way a body can be wrong
/// (not JSON, not an object, a required member missing or null, a member of the wrong type)
/// ends in <see cref="ResultCodes.BAD_REQUEST"/> before any state is touched.
/// </summary>
internal sealed class RestBody
{
    private static readonly JsonDocumentOptions s_documentOptions = new() { MaxDepth = 32 };

    private readonly JsonElement _root;

    private RestBody(JsonElement root) => _root = root;

    /// <summary>The body "null" (or an empty body), which some endpoints take.</summary>
    public bool IsNull => _root.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined;

    public static RestBody Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return new RestBody(default);
        try
        {
            using var document = JsonDocument.Parse(text, s_documentOptions);
            var root = document.RootElement;
            if (root.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null))
                throw new RestFailure(ResultCodes.BAD_REQUEST, "the body is not a JSON object");
            if (!IsStorableText(root))
                throw new RestFailure(ResultCodes.BAD_REQUEST, "a text holds a control character or a broken character");
            return new RestBody(root.Clone());
        }
        catch (JsonException)
        {
            throw new RestFailure(ResultCodes.BAD_REQUEST, "the body is not JSON");
        }
    }

    private static bool IsStorableText(JsonElement root)
    {
        try
        {
            return IsStorable(root);
        }
        catch (InvalidOperationException)
        {
            // A member name made of an escaped half of a surrogate pair.
            return false;
        }
    }

    /// <summary>Whether every text in the value (names of members included) may be stored (<see cref="RestText.IsStorable"/>).</summary>
    private static bool IsStorable(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                try
                {
                    return RestText.IsStorable(element.GetString());
                }
                catch (InvalidOperationException)
                {
                    // An escaped half of a surrogate pair: no text at all.
                    return false;
                }
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    if (!RestText.IsStorable(member.Name) || !IsStorable(member.Value))
                        return false;
                }
                return true;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (!IsStorable(item))
                        return false;
                }
                return true;
            default:
                return true;
        }
    }

    /// <summary>Whether the body has the member (any letter case) with a non-null value.</summary>
    public bool Has(string name)
    {
        if (_root.ValueKind != JsonValueKind.Object)
            return false;
        foreach (var member in _root.EnumerateObject())
        {
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
                return member.Value.ValueKind != JsonValueKind.Null;
        }
        return false;
    }

    /// <summary>The member's text (any letter case), or null when it is missing or not a string.</summary>
    public string? Text(string name)
    {
        if (_root.ValueKind != JsonValueKind.Object)
            return null;
        foreach (var member in _root.EnumerateObject())
        {
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
                return member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
        }
        return null;
    }

    /// <summary>Binds the body to <typeparamref name="T"/> after checking that the named members are present.</summary>
    public T Bind<T>(params string[] required) where T : class
    {
        if (_root.ValueKind != JsonValueKind.Object)
            throw new RestFailure(ResultCodes.BAD_REQUEST, "the body is not a JSON object");
        foreach (var name in required)
        {
            if (!Has(name))
                throw new RestFailure(ResultCodes.BAD_REQUEST, $"member {name} is missing");
        }
        try
        {
            return _root.Deserialize<T>(RestJson.Options) ?? throw new RestFailure(ResultCodes.BAD_REQUEST, "the body is null");
        }
        catch (JsonException)
        {
            throw new RestFailure(ResultCodes.BAD_REQUEST, "a member has the wrong type");
        }
    }
}
