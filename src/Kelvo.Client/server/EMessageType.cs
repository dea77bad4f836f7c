namespace Kelvo.Client.Server;

/// <summary>The kind of a conversation or message.</summary>
public enum EMessageType
{
    None = -1,
    NormalUser = 0,
    System = 1,
    Group = 2,
    CustomerCare = 3,
}
