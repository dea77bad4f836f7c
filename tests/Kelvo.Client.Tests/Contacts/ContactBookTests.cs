/*
 * Renames the user through a real KelvoConnector against a local RestTestServer whose answer each
 * case chooses. The answer returns by way of TestMainThread, so the test has to pump that queue
 * before it looks at the account.
 */
using Kelvo.Client.Contacts;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.Tests.Server;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Tests.Contacts;

/// <summary>The user's own name changes here only once the service saved it; a refusal keeps the old one.</summary>
public sealed class ContactBookTests : IAsyncLifetime
{
    private readonly TestMainThread _main = new();
    private readonly ZRAccount _account = new() { AccountID = 42, Firstname = "Mai", Lastname = "Le" };
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private RestTestServer _server = null!;
    private ContactBook _book = null!;

    public async Task InitializeAsync()
    {
        _server = await RestTestServer.StartAsync();
        var connector = new KelvoConnector(new FixedDeviceInfo("1.0", "model", "name", "dev-1", "Linux"),
            new KelvoAPIConfig("http://unused/", "http://unused/hub"), new MemorySettingsStore(), new RecordingFeedback(), new RecordingContacts(), _main.Post);
        // The server's address is known only after StartAsync, so it replaces the placeholder from
        // the constructor here.
        connector.Api.SetRoot(_server.Root, _server.BaseUrl + "/chatserver/chatHub");
        _book = new ContactBook(connector, () => _account);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(0, "Bình", "Trần")]
    [InlineData(-600, "Mai", "Le")]
    public void Renaming_oneself_keeps_the_new_name_only_when_the_service_saved_it(int answer, string first, string last)
    {
        _server.Responder = _ => Reply.Json($$"""{"Response":{{answer}}}""");
        long? code = null;

        _book.RenameMe("Bình", "Trần", c => code = c);
        // Null means no answer yet; a code of 0 must also end the wait, so the test is for null,
        // not for zero.
        _main.RunUntil(() => code is not null, "the answer");

        Assert.Equal(answer, code);
        Assert.Equal((first, last), (_account.Firstname, _account.Lastname));
    }
}
