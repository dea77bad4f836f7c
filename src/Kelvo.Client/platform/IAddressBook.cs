namespace Kelvo.Client.Platform;

/// <summary>One entry of the user's address book.</summary>
public sealed record AddressBookContact(string Name, IReadOnlyList<string> PhoneNumbers);

/// <summary>
/// The user's address book: loaded, and loaded again when it changes. On the desktop it is a
/// vCard file of the profile or one the user points to.
/// </summary>
public interface IAddressBook
{
    /// <summary>Loads the book; <paramref name="done"/> runs on the main thread with the result, or null when it cannot be read.</summary>
    void Load(Action<IReadOnlyList<AddressBookContact>?> done);

    /// <summary>
    /// Whether the book has changed since it was last loaded (false before the first load). Cheap
    /// enough for the main thread: it looks at the book's stamp, it does not read it.
    /// </summary>
    bool HasChangedSinceLoad();
}
