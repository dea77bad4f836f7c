using System.Globalization;

namespace Kelvo.Client.Text;

/// <summary>
/// Colours as six hex digits: message and call entries remember their own colour this way to put
/// it back after a highlight.
/// </summary>
internal static class HexColor
{
    /// <summary>Red, green and blue as six upper-case hex digits, no "#"; alpha is ignored.</summary>
    public static string Of(Color32 color) => $"{color.R:X2}{color.G:X2}{color.B:X2}";

    /// <inheritdoc cref="Of(Color32)"/>
    public static string Of(ColorF color) => Of(color.ToColor32());

    /// <summary>
    /// Parses the first six hex digits (after removing every "#") as red, green and blue and returns
    /// that colour fully opaque. Fewer than six digits, or a non-hex character among them, is a
    /// <see cref="FormatException"/>.
    /// </summary>
    public static ColorF Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.Replace("#", "", StringComparison.Ordinal);
        if (digits.Length < 6)
            throw new FormatException($"A colour needs six hexadecimal digits, got \"{hex}\".");
        var color = new Color32(ParseByte(digits, 0, hex), ParseByte(digits, 2, hex), ParseByte(digits, 4, hex), 255);
        return color.ToColorF();
    }

    private static byte ParseByte(string digits, int start, string original)
    {
        if (!byte.TryParse(digits.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"\"{original}\" is not a hexadecimal colour.");
        return value;
    }
}
