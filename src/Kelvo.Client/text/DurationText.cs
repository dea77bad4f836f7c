using System.Globalization;
using System.Text;

namespace Kelvo.Client.Text;

/// <summary>How long a call lasted, as its entry in a conversation shows it.</summary>
internal static class DurationText
{
    /// <summary>
    /// "1d " when a day or more, "hh:" only when the hour count is not zero, then "mm:ss".
    /// 59 gives "00:59", 3600 gives "01:00:00", 86400 gives "1d 00:00".
    /// </summary>
    public static string Of(long seconds)
    {
        // A call whose end lies before its begin (clock skew between devices) shows as no time at all
        // rather than as "00:-05".
        if (seconds < 0)
            seconds = 0;

        var text = new StringBuilder();
        var days = seconds / 86400;
        var rest = seconds % 86400;
        if (days >= 1)
            text.Append(days.ToString(CultureInfo.InvariantCulture)).Append("d ");
        var hours = rest / 3600;
        rest %= 3600;
        if (hours >= 1)
            text.Append(hours.ToString("00", CultureInfo.InvariantCulture)).Append(':');
        var minutes = rest / 60;
        text.Append(minutes.ToString("00", CultureInfo.InvariantCulture)).Append(':');
        text.Append((rest % 60).ToString("00", CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
