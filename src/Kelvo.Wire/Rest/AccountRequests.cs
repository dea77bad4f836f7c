using System.Text.Json.Serialization;

namespace Kelvo.Wire.Rest;

// Request bodies of the account operations. The member names are the service's own and are
// written exactly as given (lower camel case, "sourceID", "playID"); an absent string is sent as
// JSON null. The digests and tokens in these bodies are secrets: bodies are never logged.

/// <summary>Body of "Authen": silent login with the device-bound digest.</summary>
public sealed class LoginRequest
{
    [JsonPropertyName("username")] public string? Username { get; set; }
    [JsonPropertyName("deviceUniqueIdentifier")] public string? DeviceUniqueIdentifier { get; set; }
    /// <summary>MD5(username + device id + salt).</summary>
    [JsonPropertyName("password")] public string? Password { get; set; }
    [JsonPropertyName("salt")] public string? Salt { get; set; }
    [JsonPropertyName("sourceID")] public int SourceID { get; set; }
    [JsonPropertyName("userAgent")] public string? UserAgent { get; set; }
}

/// <summary>Body of "CreatedAccount": registration of a phone number on this device.</summary>
public sealed class CreateAccountRequest
{
    [JsonPropertyName("username")] public string? Username { get; set; }
    [JsonPropertyName("phoneCode")] public string? PhoneCode { get; set; }
    [JsonPropertyName("deviceUniqueIdentifier")] public string? DeviceUniqueIdentifier { get; set; }
    /// <summary>MD5(salt + "|" + MD5(username) + "|" + device id).</summary>
    [JsonPropertyName("dynPassword")] public string? DynPassword { get; set; }
    [JsonPropertyName("dynSalt")] public string? DynSalt { get; set; }
}

/// <summary>Body of "ActiveAccount": proof of the one-time code from the same device.</summary>
public sealed class ActiveAccountRequest
{
    [JsonPropertyName("username")] public string? Username { get; set; }
    /// <summary>MD5(salt + "," + MD5(otp) + "," + device id).</summary>
    [JsonPropertyName("dynPassword")] public string? DynPassword { get; set; }
    [JsonPropertyName("dynSalt")] public string? DynSalt { get; set; }
    [JsonPropertyName("deviceUniqueIdentifier")] public string? DeviceUniqueIdentifier { get; set; }
}

/// <summary>Body of "SendDPWD": asks for a one-time code.</summary>
public sealed class SendOtpRequest
{
    [JsonPropertyName("username")] public string? Username { get; set; }
    [JsonPropertyName("deviceUniqueIdentifier")] public string? DeviceUniqueIdentifier { get; set; }
    /// <summary>An <see cref="OTP_Status"/> value.</summary>
    [JsonPropertyName("dynType")] public int DynType { get; set; }
}

/// <summary>Body of "UpdateAccountInfo"; the caller is known by its bearer token.</summary>
public sealed class UpdateAccountRequest
{
    [JsonPropertyName("nickname")] public string? Nickname { get; set; }
    [JsonPropertyName("firstname")] public string? Firstname { get; set; }
    [JsonPropertyName("lastname")] public string? Lastname { get; set; }
}

/// <summary>Body of "UpdatePlayID": registers the push-service device id.</summary>
public sealed class UpdatePlayIdRequest
{
    [JsonPropertyName("accountID")] public int AccountID { get; set; }
    [JsonPropertyName("playID")] public string? PlayID { get; set; }
    [JsonPropertyName("accessToken")] public string? AccessToken { get; set; }
    [JsonPropertyName("deviceUniqueIdentifier")] public string? DeviceUniqueIdentifier { get; set; }
}

/// <summary>Body of "LogOut".</summary>
public sealed class LogOutRequest
{
    [JsonPropertyName("accountID")] public int AccountID { get; set; }
    [JsonPropertyName("deviceUniqueIdentifier")] public string? DeviceUniqueIdentifier { get; set; }
}

/// <summary>Body of "GetAccountInfo".</summary>
public sealed class GetAccountInfoRequest
{
    [JsonPropertyName("username")] public string? Username { get; set; }
    [JsonPropertyName("nickname")] public string? Nickname { get; set; }
    [JsonPropertyName("accountID")] public int AccountID { get; set; }
}
