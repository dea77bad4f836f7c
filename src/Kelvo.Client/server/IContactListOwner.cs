using Kelvo.Wire.Rest;

namespace Kelvo.Client.Server;

/// <summary>Whoever keeps the contact list that every contacts answer replaces (the controller).</summary>
public interface IContactListOwner
{
    void ReplaceContacts(ZRListContact contacts);
}
