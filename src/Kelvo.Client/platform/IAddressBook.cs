namespace Kelvo.Client.Platform;

/// <summary>One entry of the user's address book.</summary>
public sealed record AddressBookContact(string Name, IReadOnlyList<string> PhoneNumbers);

/// <summary>
/// The user's address book: loaded once, then read contact by contact. On the desktop it is a
/// vCard file of the profile or one the user points to.
/// </summary>
public interface IAddressBook
{
    /// <summary>Loads the book; <paramref name="done"/> runs on the main thread with the result, or null when it cannot be read.</summary>
    void Load(Action<IReadOnlyList<AddressBookContact>?> done);
}
