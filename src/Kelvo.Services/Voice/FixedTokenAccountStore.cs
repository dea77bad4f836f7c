namespace Kelvo.Services.Voice;

/// <summary>
/// Account store of a standalone voice server: a fixed list of access tokens, each naming its
/// account. Used when no REST service runs beside the voice server (load tests, a bare server),
/// so there are no conversations either: no channel is referred to by one. Its users all see each
/// other, unless it is told to keep them apart as strangers (load tests of a server beside the
/// REST service): then each knows only the users of its own channel.
/// </summary>
public sealed class FixedTokenAccountStore : IVoiceAccountStore
{
    private readonly Dictionary<string, VoiceAccount> _byToken = new(StringComparer.Ordinal);

    public FixedTokenAccountStore(IEnumerable<KeyValuePair<string, VoiceAccount>> tokens, bool strangers = false)
    {
        KeepsStrangersApart = strangers;
        foreach (var (token, account) in tokens)
        {
            if (string.IsNullOrEmpty(token))
                throw new ArgumentException("An access token must not be empty.", nameof(tokens));
            _byToken[token] = account;
        }
    }

    public VoiceAccount? FindByAccessToken(string accessToken) =>
        _byToken.TryGetValue(accessToken, out var account) ? account : null;

    public bool IsChannelReferenced(uint channelId) => false;

    public bool KeepsStrangersApart { get; }

    /// <summary>
    /// Reads a token file: one account a line as "token account-id user-name"; blank lines and
    /// lines starting with '#' are skipped.
    /// </summary>
    public static FixedTokenAccountStore FromFile(string path, bool strangers = false)
    {
        var entries = new List<KeyValuePair<string, VoiceAccount>>();
        var lineNumber = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !long.TryParse(parts[1], out var accountId))
                throw new FormatException($"{path}:{lineNumber}: expected \"token account-id user-name\".");
            entries.Add(new(parts[0], new VoiceAccount(accountId, parts[2])));
        }
        return new FixedTokenAccountStore(entries, strangers);
    }
}
