namespace Kelvo.Client.Text;

/// <summary>
/// The text helpers by the names the REST client and the screens call them: each forwards to the
/// class of its subject (<see cref="NameText"/>, <see cref="SearchKey"/>, <see cref="DurationText"/>,
/// <see cref="HexColor"/>, the account digest of the wire format). Stateless, safe on any thread.
/// </summary>
internal static class Utils
{
    /// <inheritdoc cref="NameText.Display"/>
    public static string DisplayName(string? firstName, string? lastName) => NameText.Display(firstName, lastName);

    /// <summary>MD5 (RFC 1321) of the UTF-8 bytes of <paramref name="strToEncrypt"/>, as 32 lower-case hex digits.</summary>
    public static string MD5(string strToEncrypt) => Kelvo.Wire.Rest.AccountDigest.Md5(strToEncrypt);

    /// <inheritdoc cref="NameText.Clean"/>
    public static string ReplaceName(string name) => NameText.Clean(name);

    /// <inheritdoc cref="SearchKey.Of"/>
    public static string UCS2Convert(string sContent) => SearchKey.Of(sContent);

    /// <inheritdoc cref="DurationText.Of"/>
    public static string SecondToDateTime(long sec) => DurationText.Of(sec);

    /// <inheritdoc cref="HexColor.Of(Color32)"/>
    public static string ColorToHex(Color32 color) => HexColor.Of(color);

    /// <inheritdoc cref="HexColor.Of(Color32)"/>
    public static string ColorToHex(ColorF color) => HexColor.Of(color);

    /// <inheritdoc cref="HexColor.Parse"/>
    public static ColorF HexToColor(string hex) => HexColor.Parse(hex);

    /// <summary>Writes <paramref name="x"/> to the debug log in debug builds only. Never pass secrets.</summary>
    public static void Log(object? x)
    {
#if DEBUG
        Kelvo.Diagnostics.Log.Info(x?.ToString() ?? "null");
#endif
    }
}
