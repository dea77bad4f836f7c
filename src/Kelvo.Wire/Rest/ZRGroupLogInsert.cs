using System.Globalization;
using System.Text.Json.Serialization;

namespace Kelvo.Wire.Rest;

/// <summary>
/// A log entry the client writes into a conversation (one per finished call). The service reads
/// the members in this order, and the dates as "yyyy:MM:dd HH:mm:ss" text (colons between the date
/// fields too), so both are fixed here.
/// </summary>
public sealed class ZRGroupLogInsert
{
    public const string DATE_FORMAT = "yyyy:MM:dd HH:mm:ss";

    [JsonPropertyOrder(0)]
    public int Type { get; set; }

    [JsonPropertyOrder(1)]
    public int AccountID { get; set; }

    [JsonPropertyOrder(2)]
    public string? Username { get; set; }

    /// <summary>For calls: the call status as decimal text.</summary>
    [JsonPropertyOrder(3)]
    public string? Messages { get; set; }

    [JsonPropertyOrder(4)]
    public string? BeginDate { get; set; }

    [JsonPropertyOrder(5)]
    public string? EndDate { get; set; }

    public static string FormatDate(DateTime time) => time.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Reads a date written by <see cref="FormatDate"/>; false for anything else.</summary>
    public static bool TryParseDate(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
}
