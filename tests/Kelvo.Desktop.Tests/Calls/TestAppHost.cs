using Kelvo.Client.Platform;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>A frame loop without a window: one user's tasks on the rig's shared manual clock.</summary>
internal sealed class TestAppHost(IClock clock) : IAppHost
{
    public Kelvo.Client.Controller.EventProcessor MainThreadQueue { get; } = new();

    public int TargetFrameRate { get; set; } = 24;

    public int VSyncCount { get; set; }

    public bool RunInBackground { get; set; } = true;

    public bool ScreenSleepAllowed { get; set; } = true;

    public bool BackKeyPressed { get; set; }

    public IClock Clock { get; } = clock;

    public TaskRunner Tasks { get; } = new(clock);

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}

/// <summary>Every grapheme is half the font size wide: the rig lays screens out without fonts.</summary>
internal sealed class HalfEmMeasurer : Kelvo.Client.View.ITextMeasurer
{
    public float MeasureWidth(string text, Kelvo.Client.View.TextFont font) => text.Length * font.Size / 2;

    public float LineHeight(Kelvo.Client.View.TextFont font) => font.Size * 1.25f;

    public float Ascent(Kelvo.Client.View.TextFont font) => font.Size;
}

/// <summary>An address book held in memory.</summary>
internal sealed class ListAddressBook(Action<Action> post) : IAddressBook
{
    public List<AddressBookContact> Contacts { get; } = [];

    public void Load(Action<IReadOnlyList<AddressBookContact>?> done)
    {
        var copy = Contacts.ToList();
        post(() => done(copy));
    }
}

/// <summary>Counts the times the window was asked to come to the front.</summary>
internal sealed class RecordingAttention : IUserAttention
{
    public List<(string Title, string Body)> Requests { get; } = [];

    public void RequestAttention(string title, string body) => Requests.Add((title, body));
}
