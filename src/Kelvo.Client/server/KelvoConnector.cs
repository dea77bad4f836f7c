using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Server.Base;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Server;

/// <summary>
/// The REST client: every account, contact, notice, conversation, call and customer-care
/// operation. Each one posts a JSON body to its endpoint and reports on the main thread through its
/// callback; a negative "Response" is the caller's to judge. No answer shows "quib48" for 3 s;
/// an answer that cannot be decoded shows "quib48" for 1.5 s and logs the operation's name with
/// the error. Bodies and answers are never logged: they carry digests and tokens.
/// </summary>
public sealed partial class KelvoConnector : BaseConnector
{
    public const string PHRASE_NO_CONNECTION = "quib48";
    public const float NO_ANSWER_FLASH_TIME = 6;
    public const float BAD_ANSWER_FLASH_TIME = 3;
    public const string USER_NAME_KEY = "ZR_UserName";
    public const string COUNTRY_KEY = "countrycode";

    /// <summary>"GetContacts" refused for the day: the account or its address has looked up its share of new numbers.</summary>
    public const long LOOKUPS_SPENT = -644;

    private readonly KelvoAPIConfig _api;
    private readonly ISettingsStore _settings;
    private readonly IKelvoFeedback _feedback;
    private readonly IContactListOwner? _contacts;

    internal KelvoConnector(
        IDeviceInfo device,
        KelvoAPIConfig api,
        ISettingsStore settings,
        IKelvoFeedback feedback,
        IContactListOwner? contacts,
        Action<Action> toMainThread)
        : base(device, toMainThread)
    {
        _api = api ?? throw new ArgumentNullException(nameof(api));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
        _contacts = contacts;
    }

    internal KelvoAPIConfig Api => _api;

    /// <summary>How an operation treats its answer beyond decoding it.</summary>
    private sealed class Operation<T> where T : class
    {
        public required string Url { get; init; }
        public object? Body { get; init; }
        public bool ShowsLoading { get; init; }
        public bool HidesLoading { get; init; }
        /// <summary>Prefix of the error log line; null logs the bare error message.</summary>
        public string? LogName { get; init; }
        public bool FlashOnBadAnswer { get; init; } = true;
        public Action<T>? Callback { get; init; }
        /// <summary>Runs on the raw body before decoding.</summary>
        public Action<string>? BeforeDecode { get; init; }
        /// <summary>Checks or acts on the record before the callback; throws when it is unusable.</summary>
        public Action<T>? BeforeCallback { get; init; }
        /// <summary>Runs after the callback, even when the callback failed.</summary>
        public Action<T, string>? AfterCallback { get; init; }
        /// <summary>The answer is not read at all.</summary>
        public bool IgnoreAnswer { get; init; }
        /// <summary>Runs when no usable answer came (no answer, or one that could not be decoded or used), after the notice.</summary>
        public Action? Failed { get; init; }
    }

    private void Run<T>(Operation<T> op) where T : class
    {
        if (op.ShowsLoading)
            _feedback.ShowLoading();
        POST(op.Url, op.Body, answer => Complete(op, answer.Text), () =>
        {
            FailedToConnect();
            op.Failed?.Invoke();
        });
    }

    private void Complete<T>(Operation<T> op, string body) where T : class
    {
        if (op.HidesLoading)
            _feedback.HideLoading();
        if (op.IgnoreAnswer)
            return;
        T? record = null;
        var usable = false;
        try
        {
            op.BeforeDecode?.Invoke(body);
            record = RestJson.Deserialize<T>(body);
            op.BeforeCallback?.Invoke(record);
            usable = true;
            op.Callback?.Invoke(record);
        }
        catch (Exception e)
        {
            if (op.FlashOnBadAnswer)
                _feedback.ShowFlashMessage(PHRASE_NO_CONNECTION, BAD_ANSWER_FLASH_TIME);
            Log.Error((op.LogName ?? "") + e.Message);
            if (!usable)
                RunFailed(op);
        }
        finally
        {
            if (record is not null && op.AfterCallback is not null)
                RunAfter(op, record, body);
        }
    }

    private static void RunFailed<T>(Operation<T> op) where T : class
    {
        try
        {
            op.Failed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error((op.LogName ?? "") + e.Message);
        }
    }

    private static void RunAfter<T>(Operation<T> op, T record, string body) where T : class
    {
        try
        {
            op.AfterCallback!(record, body);
        }
        catch (Exception e)
        {
            Log.Error((op.LogName ?? "") + e.Message);
        }
    }

    /// <summary>No answer at all: the connection notice, and the loading indicator goes.</summary>
    private void FailedToConnect()
    {
        _feedback.ShowFlashMessage(PHRASE_NO_CONNECTION, NO_ANSWER_FLASH_TIME);
        _feedback.HideLoading();
    }

    private static JsonException Unusable(string what) => new(what);
}
