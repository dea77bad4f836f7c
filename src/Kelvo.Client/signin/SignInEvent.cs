using Kelvo.Wire.Rest;

namespace Kelvo.Client.SignIn;

/// <summary>What a step of the sign-in flow came to, as <see cref="SignInFlow.Changed"/> reports it.</summary>
internal enum SignInOutcome
{
    /// <summary>What the user typed cannot be sent: <see cref="SignInEvent.PhraseKey"/> says why.</summary>
    Invalid,

    /// <summary>The service refused: <see cref="SignInEvent.Code"/> is its result code.</summary>
    Refused,

    /// <summary>The login was refused for another reason: <see cref="SignInEvent.Code"/>.</summary>
    LoginRefused,

    /// <summary>The login was refused because the number has no account, or one never activated: registration is next.</summary>
    NotRegistered,

    /// <summary>The login got no answer that could be read (the connector has said so).</summary>
    NoAnswer,

    /// <summary>Logged in; <see cref="SignInEvent.Account"/> is the account. When it has no first name, the name page is next.</summary>
    SignedIn,

    /// <summary>The number is registered; activation is next, by SMS code when <see cref="SignInEvent.BySms"/>.</summary>
    Registered,

    /// <summary>A new one-time code was sent.</summary>
    CodeSent,

    /// <summary>The code was refused (<see cref="SignInEvent.Code"/>); -6 means a new code must be asked for.</summary>
    CodeRefused,

    /// <summary>The name is saved: the account is complete.</summary>
    NameSaved,

    /// <summary>The country list to choose from: <see cref="SignInEvent.Countries"/>.</summary>
    Countries,
}

/// <summary>One step's outcome; immutable, so every view that follows the flow sees the same.</summary>
internal sealed record SignInEvent(SignInOutcome Outcome)
{
    public string? PhraseKey { get; init; }

    public long Code { get; init; }

    public bool BySms { get; init; }

    public ZRAccount? Account { get; init; }

    public IReadOnlyList<ZRCountry> Countries { get; init; } = [];

    /// <summary>The account has no first name yet: the lists wait until it is saved.</summary>
    public bool NeedsName => Account is not null && string.IsNullOrEmpty(Account.Firstname);
}
