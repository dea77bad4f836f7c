using System.Data.Common;

namespace Kelvo.Services.Hosting;

/// <summary>
/// Settings shown to an operator with their secrets replaced by "***": the password of a
/// database URL or connection string, of a Redis configuration, and every setting whose name says
/// it is a secret (…Password, …Secret, …Token, …Key). What is left (hosts, ports, user names)
/// is what an operator needs to see which server a node talks to.
/// </summary>
public static class SecretText
{
    public const string HIDDEN = "***";

    private static readonly string[] s_secretNameEndings = ["Password", "Secret", "Token", "Key"];

    private static readonly string[] s_passwordKeys = ["password", "pwd"];

    public static string Mask(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (s_secretNameEndings.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
            return HIDDEN;
        if (value.Contains("://", StringComparison.Ordinal))
            return MaskUrl(value);
        if (string.Equals(name, nameof(KelvoServicesOptions.Database), StringComparison.OrdinalIgnoreCase))
            return MaskConnectionString(value);
        if (string.Equals(name, nameof(KelvoServicesOptions.Redis), StringComparison.OrdinalIgnoreCase))
            return MaskRedis(value);
        return value;
    }

    /// <summary>"scheme://user:password@host/..." with the password (and any password in the query) masked.</summary>
    private static string MaskUrl(string value)
    {
        var scheme = value.IndexOf("://", StringComparison.Ordinal) + 3;
        var end = value.IndexOfAny(['/', '?', '#'], scheme);
        var authority = end < 0 ? value[scheme..] : value[scheme..end];
        var at = authority.LastIndexOf('@');
        var masked = value;
        if (at >= 0)
        {
            var user = authority[..at];
            var colon = user.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
                masked = value[..scheme] + user[..colon] + ":" + HIDDEN + authority[at..] + (end < 0 ? "" : value[end..]);
        }
        var query = masked.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
            return masked;
        var parts = masked[(query + 1)..].Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            var equals = parts[i].IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && IsPasswordKey(Uri.UnescapeDataString(parts[i][..equals])))
                parts[i] = parts[i][..equals] + "=" + HIDDEN;
        }
        return masked[..(query + 1)] + string.Join('&', parts);
    }

    /// <summary>"Host=...;Password=..." with the password masked; text that is no connection string is hidden whole.</summary>
    private static string MaskConnectionString(string value)
    {
        try
        {
            var builder = new DbConnectionStringBuilder { ConnectionString = value };
            foreach (var key in builder.Keys.Cast<string>().ToList())
            {
                if (IsPasswordKey(key))
                    builder[key] = HIDDEN;
            }
            return builder.ConnectionString;
        }
        catch (ArgumentException)
        {
            return HIDDEN;
        }
    }

    /// <summary>"host:6379,password=...,user=..." with the password masked.</summary>
    private static string MaskRedis(string value) =>
        string.Join(',', value.Split(',').Select(part =>
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            return equals > 0 && IsPasswordKey(part[..equals].Trim()) ? part[..(equals + 1)] + HIDDEN : part;
        }));

    private static bool IsPasswordKey(string key) =>
        s_passwordKeys.Any(k => string.Equals(k, key.Trim().Replace(" ", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase));
}
