using System.Text;

namespace Kelvo.Desktop.Platform.Install;

/// <summary>
/// Kelvo's desktop entry (kelvo.desktop): how launchers and menus list it, and the class its
/// windows carry (StartupWMClass, the window's app id) so a desktop matches them to the entry.
/// </summary>
internal static class DesktopEntry
{
    public const string FILE_NAME = "kelvo.desktop";

    /// <summary>Marks an entry this program wrote, so that uninstall removes its own files and nobody else's.</summary>
    public const string MARKER = "X-Kelvo-Installed";

    /// <summary>The entry that starts <paramref name="executable"/> (an absolute path, quoted as the format asks).</summary>
    public static string Text(string executable)
    {
        var entry = new StringBuilder();
        entry.Append("[Desktop Entry]\n");
        entry.Append("Type=Application\n");
        entry.Append("Version=1.4\n");
        entry.Append("Name=Kelvo\n");
        entry.Append("GenericName=Voice calls and messages\n");
        entry.Append("GenericName[vi]=Gọi thoại và nhắn tin\n");
        entry.Append("Comment=Call and chat with the people in your contacts\n");
        entry.Append("Comment[vi]=Gọi điện và trò chuyện với những người trong danh bạ\n");
        entry.Append("Exec=").Append(Quote(executable)).Append('\n');
        entry.Append("Icon=kelvo\n");
        entry.Append("Terminal=false\n");
        entry.Append("Categories=Network;InstantMessaging;Telephony;\n");
        entry.Append("Keywords=chat;call;voice;message;gọi;nhắn tin;\n");
        entry.Append("StartupNotify=true\n");
        entry.Append("StartupWMClass=kelvo\n");
        entry.Append(MARKER).Append("=true\n");
        return entry.ToString();
    }

    /// <summary>
    /// An Exec argument: quoted when it holds anything but plain path characters, with the
    /// characters the format reserves inside quotes escaped by a backslash.
    /// </summary>
    internal static string Quote(string argument)
    {
        if (argument.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or '+'))
            return argument;
        var quoted = new StringBuilder("\"");
        foreach (var c in argument)
        {
            if (c is '"' or '`' or '$' or '\\')
                quoted.Append('\\');
            // A percent sign is a field code in Exec: doubled, it stands for itself.
            quoted.Append(c == '%' ? "%%" : c.ToString());
        }
        return quoted.Append('"').ToString();
    }
}
