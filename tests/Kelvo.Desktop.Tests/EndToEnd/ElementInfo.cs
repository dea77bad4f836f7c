namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>An element as the automation channel's "get" describes it; the last four are there for the kinds that have them.</summary>
public sealed record ElementInfo(string Path, string Kind, bool Visible, string? Text, bool? Interactable = null, bool? Focused = null, bool? On = null, double? Value = null);
