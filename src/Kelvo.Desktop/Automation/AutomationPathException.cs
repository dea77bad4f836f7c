namespace Kelvo.Desktop.Automation;

/// <summary>The automation socket cannot be made at the path given (a file that is not a socket, a socket in use, no such folder).</summary>
internal sealed class AutomationPathException(string message, Exception? inner = null) : IOException(message, inner);
