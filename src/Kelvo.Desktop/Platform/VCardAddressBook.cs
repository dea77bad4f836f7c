/*
 * Turns a vCard file into a list of contacts and can tell whether that file has changed since it
 * was read. Load runs Read on a pool thread and posts the result back; Read stamps the file,
 * checks it and passes its text to Parse. Parse walks the logical lines from UnfoldedLines, splits
 * each at the colon FindValueColon picks, and gathers name and numbers between BEGIN and END. The
 * state shared between threads is the _loaded stamp, which Read replaces and HasChangedSinceLoad
 * compares.
 */
using System.Text;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The address book on the desktop: a vCard file (versions 2.1, 3.0 and 4.0) — the profile's
/// contacts.vcf, or one the user points to. It is read off the main thread; the result comes
/// back on the main thread. A missing file is an empty book; an unreadable one is null.
/// </summary>
internal sealed class VCardAddressBook(string path, Action<Action> postToMainThread) : IAddressBook
{
    public const string DEFAULT_FILE_NAME = "contacts.vcf";

    // Far above any real address book; keeps a wrong file from filling memory.
    public const long MAX_FILE_BYTES = 32L * 1024 * 1024;

    public string FilePath { get; } = path;

    // What the file looked like when it was last read; written by the reading task, looked at on the main thread.
    private volatile FileStamp? _loaded;

    /// <summary>Existence, size and modification time: a rewrite by any editor changes at least one of them.</summary>
    private sealed record FileStamp(bool Exists, long Length, DateTime WriteTimeUtc)
    {
        /// <summary>
        /// A missing file gets fixed values because FileInfo.Length throws for one; two such stamps
        /// compare equal, while a file that appears later counts as a change.
        /// </summary>
        public static FileStamp Of(FileInfo info) => info.Exists ? new(true, info.Length, info.LastWriteTimeUtc) : new(false, 0, default);
    }

    /// <summary>
    /// False until a first Read has stored its stamp, so a change is reported only against
    /// something already loaded.
    /// </summary>
    public bool HasChangedSinceLoad()
    {
        if (_loaded is not { } loaded)
            return false;
        try
        {
            return FileStamp.Of(new FileInfo(FilePath)) != loaded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // When the stamp cannot be taken, the state is unknown and counts as unchanged.
            return false;
        }
    }

    public void Load(Action<IReadOnlyList<AddressBookContact>?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Task.Run(() =>
        {
            var result = Read();
            postToMainThread(() => done(result));
        });
    }

    internal IReadOnlyList<AddressBookContact>? Read()
    {
        try
        {
            var info = new FileInfo(FilePath);
            // Stamped before the text is read: a write that lands in between leaves an older stamp
            // here, so HasChangedSinceLoad reports it. The stamp is also kept for a missing or
            // rejected file, which is then not reported again until it changes.
            _loaded = FileStamp.Of(info);
            if (!info.Exists)
            {
                Log.Info($"No address book at {FilePath}");
                return [];
            }
            if (info.Length > MAX_FILE_BYTES)
            {
                Log.Warning($"Address book {FilePath} is larger than {MAX_FILE_BYTES} bytes; not read");
                return null;
            }
            var text = File.ReadAllText(FilePath, Encoding.UTF8);
            var contacts = Parse(text);
            // A file with text but not one card is not an empty book: it is some other file, and the user is told.
            if (contacts.Count == 0 && text.Trim().Length > 0 && !text.Contains("BEGIN:VCARD", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"Address book {FilePath} holds no vCard; not read");
                return null;
            }
            return contacts;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Address book {FilePath} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Every card with a name or a number; cards are taken as they are, duplicates included.</summary>
    public static IReadOnlyList<AddressBookContact> Parse(string text)
    {
        var contacts = new List<AddressBookContact>();
        string? formatted = null, structured = null;
        // Non-null only between BEGIN and END, which is how the cases below ignore properties
        // outside a card. A second BEGIN without an END drops the unfinished card.
        List<string>? phones = null;
        foreach (var line in UnfoldedLines(text))
        {
            var colon = FindValueColon(line);
            if (colon < 0)
                continue;
            var head = line[..colon];
            var value = line[(colon + 1)..];
            var parameters = head.Split(';');
            var name = parameters[0];
            var dot = name.LastIndexOf('.');
            if (dot >= 0)
                name = name[(dot + 1)..]; // "item1.TEL" → "TEL"
            name = name.ToUpperInvariant();
            // Version 2.1 allows the bare encoding name without "ENCODING=". Decoding comes before
            // the switch so that splitting and unescaping work on the real characters.
            if (parameters.Skip(1).Any(p => p.Equals("ENCODING=QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase) || p.Equals("QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase)))
                value = DecodeQuotedPrintable(value);
            switch (name)
            {
                case "BEGIN" when value.Trim().Equals("VCARD", StringComparison.OrdinalIgnoreCase):
                    formatted = structured = null;
                    phones = [];
                    break;
                case "END" when value.Trim().Equals("VCARD", StringComparison.OrdinalIgnoreCase):
                    if (phones is not null)
                    {
                        // FN wins over N, and a card with neither is named by its first number:
                        // one holding just TEL:123 is shown as "123". With no number either,
                        // display is null and the card is skipped.
                        var display = formatted ?? structured ?? phones.FirstOrDefault();
                        if (!string.IsNullOrWhiteSpace(display))
                            contacts.Add(new AddressBookContact(display.Trim(), phones));
                    }
                    // Closes the card. The next BEGIN makes a new list instead of clearing this
                    // one, which was handed to the contact.
                    phones = null;
                    break;
                case "FN" when phones is not null:
                    formatted = Unescape(value);
                    break;
                case "N" when phones is not null:
                    structured = StructuredName(value);
                    break;
                case "TEL" when phones is not null:
                    var number = Unescape(value).Trim();
                    // The URI form of a number loses its scheme: "tel:+1-555" becomes "+1-555".
                    if (number.StartsWith("tel:", StringComparison.OrdinalIgnoreCase))
                        number = number[4..];
                    if (number.Length > 0)
                        phones.Add(number);
                    break;
            }
        }
        return contacts;
    }

    /// <summary>
    /// Holds each logical line in the builder until the next raw line shows that it does not
    /// continue; the last one is released after the loop.
    /// </summary>
    private static IEnumerable<string> UnfoldedLines(string text)
    {
        var sb = new StringBuilder();
        // "\r\n" must be replaced first: otherwise it would become two breaks, and the empty line
        // between them would cut a folded line off from its continuation.
        foreach (var raw in text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n'))
        {
            if (raw.Length > 0 && (raw[0] == ' ' || raw[0] == '\t'))
            {
                // Exactly one leading blank marks the fold; further ones belong to the value, so
                // "FN:Anna" followed by two blanks and "Berg" gives "FN:Anna Berg".
                sb.Append(raw, 1, raw.Length - 1);
                continue;
            }
            // vCard 2.1 quoted-printable soft line break: "=" at the end continues the value.
            if (sb.Length > 0 && sb[^1] == '=' && sb.ToString().Contains("QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase))
            {
                sb.Length--;
                sb.Append(raw);
                continue;
            }
            if (sb.Length > 0)
                yield return sb.ToString();
            sb.Clear();
            sb.Append(raw);
        }
        if (sb.Length > 0)
            yield return sb.ToString();
    }

    /// <summary>
    /// For TEL;X="a:b":123 this returns 11, not 8. With no such colon it returns -1 and Parse skips
    /// the line.
    /// </summary>
    private static int FindValueColon(string line)
    {
        // The first colon outside a quoted parameter value.
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"')
                quoted = !quoted;
            else if (line[i] == ':' && !quoted)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// "Berg;Anna;;Dr." becomes "Anna Berg". Empty parts are filtered out, so a lone family name
    /// gets no leading space.
    /// </summary>
    private static string StructuredName(string value)
    {
        // Family;Given;Additional;Prefix;Suffix
        var parts = SplitUnescaped(value);
        var given = parts.Count > 1 ? parts[1] : "";
        var family = parts.Count > 0 ? parts[0] : "";
        return string.Join(' ', new[] { given, family }.Where(p => p.Length > 0));
    }

    /// <summary>
    /// Escaped pairs are copied whole and unescaped only after the split, so "O\;Neil;Sam" gives
    /// "O;Neil" and "Sam". The result has at least one part, even for empty input.
    /// </summary>
    private static List<string> SplitUnescaped(string value)
    {
        var parts = new List<string>();
        var sb = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                sb.Append(value[i]).Append(value[i + 1]);
                i++;
            }
            else if (value[i] == ';')
            {
                parts.Add(Unescape(sb.ToString()).Trim());
                sb.Clear();
            }
            else
            {
                sb.Append(value[i]);
            }
        }
        parts.Add(Unescape(sb.ToString()).Trim());
        return parts;
    }

    /// <summary>
    /// Reads pairs from left to right, so an escaped backslash followed by "n" stays a backslash
    /// and an "n", not a line break. A single backslash at the very end is kept.
    /// </summary>
    private static string Unescape(string value)
    {
        if (!value.Contains('\\'))
            return value;
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                var next = value[++i];
                sb.Append(next is 'n' or 'N' ? '\n' : next);
            }
            else
            {
                sb.Append(value[i]);
            }
        }
        return sb.ToString();
    }

    private static string DecodeQuotedPrintable(string value)
    {
        // Bytes are collected first and decoded together, because one character can span several
        // escapes: "=C3=A9" is a single "é".
        var bytes = new List<byte>(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            // An "=" without two hex digits after it is kept as plain text.
            if (value[i] == '=' && i + 2 < value.Length && Uri.IsHexDigit(value[i + 1]) && Uri.IsHexDigit(value[i + 2]))
            {
                bytes.Add(Convert.ToByte(value.Substring(i + 1, 2), 16));
                i += 2;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(value[i].ToString()));
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }
}
