namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// Two people, An and Bình, each in a real kelvo child with a home of their own whose address book
/// holds the other's number, signed up against <c>services</c> and at their conversation lists.
/// Bình's child can get environment variables of its own (a session bus, an X server).
/// </summary>
internal sealed class AnAndBinh : IDisposable
{
    public const string AN = "0912345678";
    public const string BINH = "0987654321";

    private readonly KelvoHome _homeA = new();
    private readonly KelvoHome _homeB = new();
    private readonly KelvoProcess? _a;
    private readonly KelvoProcess? _b;

    public AnAndBinh(LocalServices services, IReadOnlyDictionary<string, string?>? binhEnvironment = null)
    {
        try
        {
            ConversationEndToEndTests.WriteAddressBook(_homeA, "an", "Bình Trần", "+84 " + BINH[1..]);
            ConversationEndToEndTests.WriteAddressBook(_homeB, "binh", "An Nguyễn", AN);
            _a = KelvoProcess.Start(new KelvoStartInfo { Profile = "an", Services = services, Home = _homeA });
            _b = KelvoProcess.Start(new KelvoStartInfo
            {
                Profile = "binh",
                Services = services,
                Home = _homeB,
                Environment = binhEnvironment ?? new Dictionary<string, string?>(),
            });
            ApplicationAutomationTests.SignUp(_a, services, AN, "An");
            ApplicationAutomationTests.SignUp(_b, services, BINH, "Bình");
            ConversationEndToEndTests.WaitForLists(_a);
            ConversationEndToEndTests.WaitForLists(_b);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public KelvoProcess A => _a!;

    public KelvoProcess B => _b!;

    public void Dispose()
    {
        _b?.Dispose();
        _a?.Dispose();
        _homeB.Dispose();
        _homeA.Dispose();
    }
}
