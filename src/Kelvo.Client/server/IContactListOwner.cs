using Kelvo.Wire.Rest;

namespace Kelvo.Client.Server;

/// <summary>Whoever keeps the contact list that every contacts answer replaces (the controller).</summary>
internal interface IContactListOwner
{
    void ReplaceContacts(ZRListContact contacts);
}
