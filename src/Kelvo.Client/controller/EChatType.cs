namespace Kelvo.Client.Controller;

/// <summary>What kind of conversation the user is in.</summary>
internal enum EChatType
{
    None = 0,
    System = 1,
    Friend = 2,
    Group = 3,
}
