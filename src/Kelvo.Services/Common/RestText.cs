using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kelvo.Services.Common;

/// <summary>Checks and cleaning of the texts requests carry: every one is bounded.</summary>
internal static partial class RestText
{
    public const int MAX_NAME = 64;
    public const int MAX_TITLE = 100;
    public const int MAX_DEVICE_ID = 128;
    public const int MAX_PLAY_ID = 256;
    public const int MAX_MESSAGE = 4000;
    public const int MAX_ID_LIST = 500;

    /// <summary>A required text: present, not blank, at most <paramref name="max"/> characters.</summary>
    public static string Required(string? value, string member, int max)
    {
        if (string.IsNullOrWhiteSpace(value))
            throw new RestFailure(ResultCodes.BAD_REQUEST, $"member {member} is empty");
        return Bounded(value, member, max);
    }

    public static string Bounded(string? value, string member, int max)
    {
        value ??= "";
        if (value.Length > max)
            throw new RestFailure(ResultCodes.BAD_REQUEST, $"member {member} is longer than {max} characters");
        return value;
    }

    /// <summary>A name as the client cleans it: runs of spaces become one, white space trimmed at both ends.</summary>
    public static string Name(string? value, string member)
    {
        var name = SpaceRuns().Replace(Bounded(value, member, MAX_NAME * 4), " ").Trim();
        if (name.Length > MAX_NAME)
            throw new RestFailure(ResultCodes.BAD_REQUEST, $"member {member} is longer than {MAX_NAME} characters");
        return name;
    }

    /// <summary>
    /// Whether a text may be stored: no C0 control character but tab and newline (a NUL above all,
    /// which PostgreSQL cannot hold and SQLite would keep), and no half of a surrogate pair (which
    /// is not UTF-8). Every text a request carries is held to it, on both engines alike.
    /// </summary>
    public static bool IsStorable(ReadOnlySpan<char> value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c < ' ' && c is not ('\t' or '\n'))
                return false;
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                return false;
        }
        return true;
    }

    /// <summary>The text, when it <see cref="IsStorable">may be stored</see>; else the request is bad.</summary>
    public static string Clean(string value, string member) =>
        IsStorable(value) ? value : throw new RestFailure(ResultCodes.BAD_REQUEST, $"member {member} holds a control character or a broken character");

    public static bool IsDigits(string value) => value.Length > 0 && value.All(char.IsAsciiDigit);

    /// <summary>
    /// Log ids written as decimal numbers separated by commas ("12,13,"); empty parts are skipped,
    /// anything else that is not a number makes the request bad.
    /// </summary>
    public static List<long> IdList(string? text, string member)
    {
        var ids = new List<long>();
        if (string.IsNullOrWhiteSpace(text))
            return ids;
        foreach (var part in text.Split(','))
        {
            var item = part.Trim();
            if (item.Length == 0)
                continue;
            if (!long.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                throw new RestFailure(ResultCodes.BAD_REQUEST, $"member {member} holds something that is not a log id");
            if (!ids.Contains(id))
                ids.Add(id);
            if (ids.Count > MAX_ID_LIST)
                throw new RestFailure(ResultCodes.BAD_REQUEST, $"member {member} lists more than {MAX_ID_LIST} ids");
        }
        return ids;
    }

    /// <summary>Digits of a phone number as address books write it ("+84 (90) 123-45.67" gives "8490123457").</summary>
    public static string PhoneDigits(string text)
    {
        var digits = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsAsciiDigit(c))
                digits.Append(c);
        }
        return digits.ToString();
    }

    [GeneratedRegex(" {2,}")]
    private static partial Regex SpaceRuns();
}
