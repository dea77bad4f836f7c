/*
 * Holds an RGBA colour and converts it from and to text. TryParse tries the names first, then hex
 * digits after '#'; Parse wraps it and throws where it returns false. ToString writes eight-digit
 * hex that TryParse reads back to the same colour.
 */
using System.Globalization;

namespace Kelvo.Client.View;

/// <summary>A straight (not premultiplied) RGBA colour as layouts and themes name it.</summary>
public readonly record struct ViewColor(byte R, byte G, byte B, byte A = 255)
{
    public static ViewColor Transparent => new(0, 0, 0, 0);

    public static ViewColor White => new(255, 255, 255);

    public static ViewColor Black => new(0, 0, 0);

    public bool IsVisible => A != 0;

    public ViewColor WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or one of a few names (white, black, red, green, blue, yellow, gray, clear).</summary>
    public static bool TryParse(string? text, out ViewColor color)
    {
        // Every failing path leaves the caller with the default, whose alpha is 0.
        color = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        text = text.Trim();
        switch (text.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = new(255, 0, 0); return true;
            case "green": color = new(0, 255, 0); return true;
            case "blue": color = new(0, 0, 255); return true;
            case "yellow": color = new(255, 235, 4); return true;
            case "gray" or "grey": color = new(128, 128, 128); return true;
            case "clear" or "transparent": color = Transparent; return true;
        }
        if (text[0] != '#')
            return false;
        var hex = text.AsSpan(1);
        // Fails on a lone "#", a non-hex character or a value over 32 bits; the switch below then
        // rejects other lengths, such as "#FFFF".
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        switch (hex.Length)
        {
            case 3:
                // Multiplying by 17 repeats the hex digit, stretching 0–15 to 0–255: "#F80" gives
                // 255, 136, 0.
                color = new((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                return true;
            case 6:
                color = new((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                // Alpha is the last pair, so "#11223380" has A = 128; each cast keeps only the low
                // eight bits.
                color = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }

    public static ViewColor Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (expected #RRGGBB, #RRGGBBAA or a colour name)");

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
