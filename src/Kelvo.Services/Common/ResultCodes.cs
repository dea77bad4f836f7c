namespace Kelvo.Services.Common;

/// <summary>
/// The "Response" codes of the REST service (0 or above is success). The codes the client turns
/// into phrases are used for the cases their phrases describe; the others read "Error: " + code
/// on screen and mark requests a correct client never sends. docs/SERVICES.md holds the table.
/// </summary>
internal static class ResultCodes
{
    public const long OK = 0;

    /// <summary>Body is not JSON, lacks a member, has a member of the wrong type, or a value out of range.</summary>
    public const long BAD_REQUEST = -1;

    /// <summary>A registration, activation or login digest that does not match its own inputs.</summary>
    public const long DIGEST_MISMATCH = -2;

    /// <summary>A digest made with a salt other than the service's.</summary>
    public const long SALT_REFUSED = -3;

    /// <summary>No such endpoint under the API root.</summary>
    public const long UNKNOWN_ENDPOINT = -4;

    /// <summary>Wrong code, no code, or an expired code.</summary>
    public const long WRONG_CODE = -6;

    /// <summary>
    /// The code took its last wrong try (or had taken it before): typing it again cannot succeed,
    /// only a new code can, so the client says so instead of inviting another try.
    /// </summary>
    public const long CODE_SPENT = -647;

    /// <summary>Too many codes: for this number or this device within the hour, or by the whole service within the minute.</summary>
    public const long TOO_MANY_CODES = -7;

    /// <summary>The number is registered on another device, or its registration is pending on another device.</summary>
    public const long OTHER_DEVICE = -8;

    /// <summary>Not a phone number of a country on the list.</summary>
    public const long INVALID_PHONE = -10;

    /// <summary>No bearer token, an unknown or expired one, or a body naming another account or token.</summary>
    public const long SESSION_EXPIRED = -46;

    public const long ACCOUNT_LOCKED = -48;

    /// <summary>No account for this phone number.</summary>
    public const long UNKNOWN_ACCOUNT = -49;

    /// <summary>The account exists but was never activated.</summary>
    public const long NOT_ACTIVATED = -50;

    /// <summary>Login from a device the account is not bound to.</summary>
    public const long DEVICE_IN_USE = -53;

    /// <summary>The service failed (database error); details go to the log only.</summary>
    public const long SERVER_ERROR = -99;

    public const long FIRST_NAME_REQUIRED = -600;

    /// <summary>
    /// The named user is not a registered, activated account, or not one the caller may reach (not
    /// found by its number, no conversation shared): the two are told apart by nobody.
    /// </summary>
    public const long NOT_REGISTERED = -631;

    /// <summary>The conversation (or entry) does not exist.</summary>
    public const long CONVERSATION_GONE = -641;

    /// <summary>The caller is not a member of the conversation, or may not change it.</summary>
    public const long NOT_A_MEMBER = -642;

    /// <summary>The caller has created its hourly share of groups, or put its hourly share of others into groups.</summary>
    public const long GROUP_LIMIT = -643;

    /// <summary>The account (or its address) has looked up its share of new numbers in address books for the day.</summary>
    public const long LOOKUPS_SPENT = -644;

    /// <summary>Too many refused attempts for this number or from this address; the refusal's own code is withheld.</summary>
    public const long TOO_MANY_ATTEMPTS = -645;

    /// <summary>A chat line beyond the sender's rate or byte budget on the hub.</summary>
    public const long SENDING_TOO_FAST = -646;

    /// <summary>Whether a refusal of an account endpoint tells something about the number it names.</summary>
    public static bool TellsAboutNumber(long code) =>
        code is WRONG_CODE or CODE_SPENT or OTHER_DEVICE or ACCOUNT_LOCKED or UNKNOWN_ACCOUNT or NOT_ACTIVATED or DEVICE_IN_USE;
}

/// <summary>Ends a request with a result code; thrown by the checks so handlers read straight down.</summary>
internal sealed class RestFailure(long code, string reason, object? answer = null) : Exception(reason)
{
    public long Code { get; } = code;

    /// <summary>The whole answer when the refusal carries more than its code (null: the code alone, and an empty list where one is expected).</summary>
    public object? Answer { get; } = answer;
}
