namespace Orvik.UI;

/// <summary>A message with an OK button; <see cref="OnOkAction"/> runs when the player presses it.</summary>
public sealed record PopupRequest(string Title, string Body, Action? OnOkAction = null);

/// <summary>A question with Yes and No; the chosen action runs, then the popup closes.</summary>
public sealed record YesNoPopupRequest(string Title, string Body, Action? OnYesAction = null, Action? OnNoAction = null);
