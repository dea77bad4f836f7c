using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;
using Kelvo.Desktop.Platform;

namespace Kelvo.TestRigs.Calls;

/// <summary>One user of the call rig: a whole application controller with headless audio, signed in to the rig's services.</summary>
internal sealed class CallUser : IDisposable
{
    public CallUser(string name, string username, KelvoEnvironment environment, TestAppHost host, HeadlessAudioOutput output,
        SyntheticMicrophone microphone, ListAddressBook book, RecordingAttention attention)
    {
        Name = name;
        Username = username;
        Environment = environment;
        Host = host;
        Output = output;
        Microphone = microphone;
        AddressBook = book;
        Attention = attention;
        Manager = new KelvoManager(environment);
    }

    public string Name { get; }

    /// <summary>The account user name (phone digits).</summary>
    public string Username { get; }

    public KelvoEnvironment Environment { get; }

    public TestAppHost Host { get; }

    public KelvoManager Manager { get; }

    public HeadlessAudioOutput Output { get; }

    public SyntheticMicrophone Microphone { get; }

    public ListAddressBook AddressBook { get; }

    public RecordingAttention Attention { get; }

    public int AccountId => Manager.MainAccountData?.AccountID ?? 0;

    /// <summary>What the speakers played while <see cref="Listen"/> was on.</summary>
    public List<float> Heard { get; } = [];

    public bool Listen { get; set; }

    public Kelvo.Client.Ui.PanelCalling Screen => Manager.KelvoUI.PanelCalling;

    public CallPhase Phase => Manager.CallPhase;

    /// <summary>One frame: the microphone's share of it, the controller's frame, the tasks, and the speakers' share.</summary>
    public void Frame(int micSamples, int outputFrames)
    {
        Host.MainThreadQueue.Update();
        Microphone.Pump(micSamples);
        Manager.OnFrame();
        Host.Tasks.Step();
        var block = Output.Pull(outputFrames);
        _ = block;
    }

    public void Dispose()
    {
        Manager.OnQuit();
        Environment.Sound?.Dispose();
        Output.Dispose();
        Microphone.Dispose();
    }
}
