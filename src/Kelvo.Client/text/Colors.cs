namespace Kelvo.Client.Text;

/// <summary>An 8-bit RGBA colour, the form colours are remembered and written as hex text in.</summary>
internal readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public ColorF ToColorF() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}

/// <summary>A colour with 0–1 floating-point channels, the form the drawing layer works in.</summary>
internal readonly record struct ColorF(float R, float G, float B, float A)
{
    /// <summary>Nearest 8-bit colour; channels outside 0–1 are clamped.</summary>
    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    // NaN clamps to 0 so a broken colour never turns into an exception while painting.
    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
