namespace Kelvo.Wire.Rest;

/// <summary>What a one-time code is requested for (the "dynType" of "SendDPWD").</summary>
public enum OTP_Status
{
    ResetPass = 3,
    ActiveAccount = 4,
}
