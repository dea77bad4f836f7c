namespace Kelvo.Client.View;

/// <summary>The pointer shapes the view tree asks the host for; the host maps them onto its system cursors.</summary>
public enum PointerCursor
{
    Default,

    /// <summary>Over text that a drag selects.</summary>
    Text,

    /// <summary>Over a link.</summary>
    Hand,

    /// <summary>Over a border that a drag moves sideways (the pane divider).</summary>
    ResizeHorizontal,
}
