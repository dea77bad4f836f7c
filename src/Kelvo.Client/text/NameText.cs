using System.Text.RegularExpressions;

namespace Kelvo.Client.Text;

/// <summary>
/// People's names: how a first and last name are shown together, and the cleaning a name gets
/// before it is sent to the service (which compares and shows names as they were sent).
/// </summary>
internal static partial class NameText
{
    /// <summary>A person's name as shown: first name, one space, last name, either left out when empty.</summary>
    public static string Display(string? firstName, string? lastName)
    {
        var first = (firstName ?? "").Trim();
        var last = (lastName ?? "").Trim();
        return last.Length == 0 ? first : first.Length == 0 ? last : first + " " + last;
    }

    /// <summary>
    /// Collapses runs of two or more spaces (U+0020 only) into one, then trims white space at the end
    /// and at the start. Tabs and other white space inside the name stay where they are.
    /// </summary>
    public static string Clean(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return RepeatedSpaces().Replace(name, " ").TrimEnd().TrimStart();
    }

    [GeneratedRegex(" {2,}")]
    private static partial Regex RepeatedSpaces();
}
