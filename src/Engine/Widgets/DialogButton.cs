namespace Engine.Widgets;

/// <summary>A button of a <see cref="ModalDialog"/>: its label and what a click does after the dialog closes.</summary>
public readonly record struct DialogButton(string Label, Action? OnClick = null);
