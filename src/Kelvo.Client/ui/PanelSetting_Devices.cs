using System.Globalization;
using Kelvo.Client.Audio;
using Kelvo.Client.Platform;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// The settings' sound devices: one switch per microphone and per speaker, the system default
/// first (one choice each, kept for the profile), the microphone's level while a call or the
/// test has it, and the test, which plays the microphone back through the speakers for a few
/// seconds and stops when the page is left. The lists follow devices plugged in and out while
/// the page is shown; a chosen device that is missing stays chosen, marked as not connected.
/// </summary>
public sealed partial class PanelSetting
{
    public const string PHRASE_DEFAULT_DEVICE = "ui.settings.device.default";
    public const string PHRASE_MISSING_DEVICE = "ui.settings.device.missing";
    public const string PHRASE_NO_MICROPHONE = "ui.settings.device.none";
    public const string PHRASE_TEST_START = "ui.settings.test.start";
    public const string PHRASE_TEST_STOP = "ui.settings.test.stop";
    public const string PHRASE_TEST_HINT = "ui.settings.test.hint";
    public const string PHRASE_TEST_RUNNING = "ui.settings.test.running";
    public const string PHRASE_TEST_IN_CALL = "ui.settings.test.incall";

    private DeviceList _microphones = null!;
    private DeviceList _speakers = null!;
    private TextElement _txtMicrophone = null!;
    private TextElement _txtSpeakers = null!;
    private ViewElement _meterFill = null!;
    private TextElement _txtLevel = null!;
    private ButtonElement _btnTest = null!;
    private TextElement _txtTest = null!;
    private TextElement _txtTestStatus = null!;
    private bool _followingDevices;
    private bool _shownInCall;

    private void InitDevices(ViewElement devices)
    {
        _txtMicrophone = devices.Get<TextElement>("Microphone/TxtCurrent");
        _txtSpeakers = devices.Get<TextElement>("Speaker/TxtCurrent");
        _microphones = new DeviceList(devices.Get("Microphones"), name => _manager.ChooseMicrophone(name));
        _speakers = new DeviceList(devices.Get("Speakers"), name => _manager.ChooseSpeakers(name));
        _meterFill = devices.Get("Level/Meter/Fill");
        _txtLevel = devices.Get<TextElement>("Level/TxtLevel");
        _btnTest = devices.Get<ButtonElement>("Test/BtnTest");
        _txtTest = _btnTest.Get<TextElement>("Txt");
        _txtTestStatus = devices.Get<TextElement>("Test/TxtStatus");
        _btnTest.OnClick.AddListener(OnTestClick);
    }

    private void ShowDevices()
    {
        if (!_followingDevices)
        {
            _followingDevices = true;
            if (_manager.Devices is { } devices)
                devices.Changed += FillDevices;
            _manager.InputLevel.Changed += ShowLevel;
            _manager.DeviceTestChanged += ShowTest;
        }
        FillDevices();
        ShowLevel(_manager.InputLevel.Current);
    }

    private void HideDevices()
    {
        _manager.StopDeviceTest();
        if (!_followingDevices)
            return;
        _followingDevices = false;
        if (_manager.Devices is { } devices)
            devices.Changed -= FillDevices;
        _manager.InputLevel.Changed -= ShowLevel;
        _manager.DeviceTestChanged -= ShowTest;
    }

    /// <summary>Writes both lists and their headers from what the platform lists now and what the profile chose.</summary>
    private void FillDevices()
    {
        var devices = _manager.Devices;
        var microphones = devices?.Microphones ?? [];
        var chosenMicrophone = Effective(microphones, _manager.ChosenMicrophone);
        _microphones.Show(microphones, chosenMicrophone, DeviceLabel, MissingLabel);
        _txtMicrophone.Text = microphones.Count == 0 ? _manager.Phrases[PHRASE_NO_MICROPHONE]
            : DeviceLabel(microphones.Contains(chosenMicrophone) ? chosenMicrophone : microphones[0]);
        var speakers = devices?.Speakers ?? [];
        var chosenSpeakers = Effective(speakers, _manager.ChosenSpeakers);
        _speakers.Show(speakers, chosenSpeakers, DeviceLabel, MissingLabel);
        // The header names what plays: the default while the chosen speakers are away.
        _txtSpeakers.Text = speakers.Count == 0 ? ""
            : DeviceLabel(devices!.SpeakerFellBack || !speakers.Contains(chosenSpeakers) ? speakers[0] : chosenSpeakers);
        ShowTest();
    }

    /// <summary>The choice as the list shows it: a list without a system default (files) has only what it lists.</summary>
    private static string Effective(IReadOnlyList<string> names, string chosen) =>
        names.Count > 0 && names[0] != IAudioDevices.SYSTEM_DEFAULT && !names.Contains(chosen) ? names[0] : chosen;

    private string DeviceLabel(string name) =>
        name == IAudioDevices.SYSTEM_DEFAULT ? _manager.Phrases[PHRASE_DEFAULT_DEVICE] : name;

    private string MissingLabel(string name) => _manager.Phrases.Format(PHRASE_MISSING_DEVICE, name);

    private void ShowLevel(InputLevel level)
    {
        // A call's first block and its last (silence) come this way too: the test's row follows.
        if (_shownInCall != _manager.MicrophoneInUse)
            ShowTest();
        var live = _manager.DeviceTestRunning || _manager.MicrophoneInUse;
        var meter = live ? level.Meter : 0;
        _meterFill.SetAnchors(0, 0, meter, 1);
        _txtLevel.Text = live ? string.Create(CultureInfo.InvariantCulture, $"{level.PeakDecibels:0} dB") : "";
    }

    private void ShowTest()
    {
        var running = _manager.DeviceTestRunning;
        var inCall = _manager.MicrophoneInUse;
        _shownInCall = inCall;
        _txtTest.Text = _manager.Phrases[running ? PHRASE_TEST_STOP : PHRASE_TEST_START];
        _txtTestStatus.Text = _manager.Phrases[running ? PHRASE_TEST_RUNNING : inCall ? PHRASE_TEST_IN_CALL : PHRASE_TEST_HINT];
        _btnTest.Interactable = running || (!inCall && _manager.Devices is { Microphones.Count: > 0 });
        if (!running)
            ShowLevel(_manager.InputLevel.Current);
    }

    private void OnTestClick()
    {
        if (_manager.DeviceTestRunning)
            _manager.StopDeviceTest();
        else
            _manager.StartDeviceTest();
        ShowTest();
    }

    /// <summary>
    /// One list of devices: a row per device ("Device0", "Device1", … cloned from the hidden
    /// "Template") with the device's name and a switch, of which exactly one is on; a chosen
    /// device the platform does not list is shown after the others, marked as not connected.
    /// </summary>
    private sealed class DeviceList
    {
        private readonly ViewElement _content;
        private readonly ViewElement _template;
        private readonly Action<string> _choose;
        private readonly List<(ViewElement Row, TextElement Name, ToggleElement Switch)> _rows = [];
        private readonly List<string> _names = [];
        private bool _filling;

        public DeviceList(ViewElement content, Action<string> choose)
        {
            _content = content;
            _template = content.Get("Template");
            _choose = choose;
        }

        public void Show(IReadOnlyList<string> names, string chosen, Func<string, string> label, Func<string, string> missingLabel)
        {
            _names.Clear();
            _names.AddRange(names);
            var missing = names.Count > 0 && !names.Contains(chosen);
            if (missing)
                _names.Add(chosen);
            _filling = true;
            for (var i = 0; i < _names.Count; i++)
            {
                var (row, name, toggle) = RowAt(i);
                row.SetActive(true);
                name.Text = missing && i == _names.Count - 1
                    ? missingLabel(_names[i])
                    : label(_names[i]);
                toggle.SetIsOnWithoutNotify(_names[i] == chosen);
            }
            for (var i = _names.Count; i < _rows.Count; i++)
                _rows[i].Row.SetActive(false);
            _filling = false;
        }

        private (ViewElement, TextElement, ToggleElement) RowAt(int index)
        {
            while (_rows.Count <= index)
            {
                var row = _template.Clone(_content);
                row.Name = "Device" + _rows.Count;
                var toggle = row.Get<ToggleElement>("TgDevice");
                var at = _rows.Count;
                toggle.OnValueChanged.AddListener(on => OnSwitch(at, on));
                _rows.Add((row, row.Get<TextElement>("TxtName"), toggle));
            }
            return _rows[index];
        }

        /// <summary>On chooses the row's device; the one switch that is on cannot be turned off (there is always a device).</summary>
        private void OnSwitch(int index, bool on)
        {
            if (_filling || index >= _names.Count)
                return;
            if (!on)
            {
                _rows[index].Switch.SetIsOnWithoutNotify(true);
                return;
            }
            var name = _names[index];
            for (var i = 0; i < _names.Count; i++)
                _rows[i].Switch.SetIsOnWithoutNotify(i == index);
            _choose(name);
        }
    }
}
