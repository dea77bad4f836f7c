namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>A direct child as the automation channel's "children" lists it, with the texts shown beneath it.</summary>
public sealed record ChildInfo(string Name, string Path, string Kind, bool Visible, IReadOnlyList<string> Texts);
