/*
 * Serves contacts from a mutable list, handing each load's result to the supplied post delegate.
 */
using Kelvo.Client.Platform;

namespace Kelvo.TestRigs.Calls;

/// <summary>An address book held in memory.</summary>
internal sealed class ListAddressBook(Action<Action> post) : IAddressBook
{
    public List<AddressBookContact> Contacts { get; } = [];

    public void Load(Action<IReadOnlyList<AddressBookContact>?> done)
    {
        // Copied before posting, so later changes to Contacts don't alter a result still waiting
        // to be delivered.
        var copy = Contacts.ToList();
        post(() => done(copy));
    }

    public bool HasChangedSinceLoad() => false;
}
