using System.Globalization;
using System.Text;

namespace Kelvo.Client.Controller;

/// <summary>One member of a conversation's member list: account id and account user name.</summary>
internal readonly record struct Member(int AccountId, string Username);

/// <summary>
/// The member list text of the REST service: "id,username" items separated by ";". A one-to-one
/// list is the signed-in account then the other party, with no ";" after the last item; a group
/// list has a ";" after every item. A user name that holds "," or ";" would break the items
/// apart, so such a name is left out of its item (the id alone names the account).
/// </summary>
internal static class MemberList
{
    public static string ForPair(int myAccountId, string? myUsername, int otherAccountId, string? otherUsername)
    {
        var text = new StringBuilder();
        Append(text, myAccountId, myUsername).Append(';');
        Append(text, otherAccountId, otherUsername);
        return text.ToString();
    }

    /// <summary>Every member followed by ";", in the order given.</summary>
    public static string ForGroup(IEnumerable<Member> members)
    {
        var text = new StringBuilder();
        foreach (var member in members)
            Append(text, member.AccountId, member.Username).Append(';');
        return text.ToString();
    }

    /// <summary>The members of a list text; items that are not "id,username" with a numeric id are skipped.</summary>
    public static IEnumerable<Member> Parse(string? listAccount)
    {
        foreach (var item in (listAccount ?? "").Split(';'))
        {
            var comma = item.IndexOf(',');
            if (comma < 0)
                continue;
            if (!int.TryParse(item.AsSpan(0, comma).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                continue;
            yield return new Member(id, item[(comma + 1)..].Trim());
        }
    }

    private static StringBuilder Append(StringBuilder text, int accountId, string? username)
    {
        text.Append(accountId.ToString(CultureInfo.InvariantCulture)).Append(',');
        if (username is not null && username.IndexOfAny([',', ';']) < 0)
            text.Append(username);
        return text;
    }
}

/// <summary>
/// The members ticked for a new group, in the order they were ticked (ticking again after
/// unticking puts a member last). Keyed by account id.
/// </summary>
internal sealed class MemberSelection
{
    private readonly List<Member> _members = [];

    public int Count => _members.Count;

    public IReadOnlyList<Member> Members => _members;

    public string this[int accountId]
    {
        set
        {
            var at = _members.FindIndex(m => m.AccountId == accountId);
            if (at >= 0)
                _members[at] = new Member(accountId, value ?? "");
            else
                _members.Add(new Member(accountId, value ?? ""));
        }
    }

    public bool ContainsKey(int accountId) => _members.Exists(m => m.AccountId == accountId);

    /// <summary>Adds the member last unless it is there already.</summary>
    public bool TryAdd(int accountId, string? username)
    {
        if (ContainsKey(accountId))
            return false;
        _members.Add(new Member(accountId, username ?? ""));
        return true;
    }

    public bool Remove(int accountId) => _members.RemoveAll(m => m.AccountId == accountId) > 0;

    public void Clear() => _members.Clear();
}
