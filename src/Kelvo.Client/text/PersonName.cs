using System.Text.RegularExpressions;

namespace Kelvo.Client.Text;

/// <summary>
/// The one name a person goes by on every screen (list row, chat header, call history, sender in
/// a group): the name the user gave the contact when it is one, else the name the service holds
/// for the account with its runs of spaces made one, else the number. Avatars take their letter
/// and colour from this same name, so a person's row, header and lines always agree.
/// </summary>
internal static partial class PersonName
{
    /// <param name="localName">The contact's name as the user gave it; empty when the person is not a contact.</param>
    /// <param name="serviceName">The name the service gave (first and last name, or a conversation title).</param>
    /// <param name="username">The account's user name (its number), used when there is no name at all.</param>
    public static string Shown(string? localName, string? serviceName, string? username)
    {
        var local = Collapse(localName);
        if (local.Length > 0)
            return local;
        var service = Collapse(serviceName);
        if (service.Length > 0)
            return service;
        return string.IsNullOrEmpty(username) ? "" : CallerName.FormatNumber(username);
    }

    private static string Collapse(string? name) => MultipleSpaces().Replace(name ?? "", " ").Trim();

    [GeneratedRegex(" {2,}")]
    private static partial Regex MultipleSpaces();
}
