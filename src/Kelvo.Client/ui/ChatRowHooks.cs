using Kelvo.Client.Chat;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>What a chat box hands each row it makes: the pointer that selects over its lines, where links go, and the context menu of a line.</summary>
internal sealed record ChatRowHooks(ITextSelectionPointer Selection, Action<string> LinkClicked, Action<ChatLine, float, float> ContextRequested);
