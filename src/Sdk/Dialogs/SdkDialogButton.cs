namespace Sdk.Dialogs;

/// <summary>A button of a dialog: the id its handler receives and the caption the player reads.</summary>
public sealed record SdkDialogButton(string Id, string Caption);
