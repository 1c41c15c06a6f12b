namespace Sdk.Dialogs;

/// <summary>
/// One dialog of the stand-ins: its texts, its buttons and, for the login, a text field. The
/// player's choice goes to the handler that opened it; a handler may keep the dialog open (by
/// returning false) and say why in <see cref="Hint"/>. Main thread only.
/// </summary>
public sealed class SdkDialog
{
    private readonly Func<SdkDialog, string, bool> _handler;

    internal SdkDialog(SdkDialogKind kind, string title, string message, IReadOnlyList<SdkDialogButton> buttons, Func<SdkDialog, string, bool> handler, string? input)
    {
        Kind = kind;
        Title = title;
        Message = message;
        Buttons = buttons;
        _handler = handler;
        HasInput = input is not null;
        Input = input ?? "";
    }

    public SdkDialogKind Kind { get; }

    public string Title { get; }

    public string Message { get; }

    public IReadOnlyList<SdkDialogButton> Buttons { get; }

    /// <summary>Whether the dialog has a text field (the login's account name).</summary>
    public bool HasInput { get; }

    /// <summary>The text field's content.</summary>
    public string Input { get; set; }

    /// <summary>A line under the message, set when a choice was refused (for example an empty account name).</summary>
    public string Hint { get; internal set; } = "";

    public bool IsOpen { get; internal set; } = true;

    /// <summary>The button that closed the dialog, or null while it is open.</summary>
    public string? Choice { get; private set; }

    /// <summary>Chooses a button, as the player's click does.</summary>
    public void Choose(string buttonId)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("the " + Kind + " dialog is already closed");
        }
        if (!Buttons.Any(b => b.Id == buttonId))
        {
            throw new ArgumentException("the " + Kind + " dialog has no button '" + buttonId + "'; it has " + string.Join(", ", Buttons.Select(b => b.Id)), nameof(buttonId));
        }
        if (!_handler(this, buttonId))
        {
            return;
        }
        Hint = "";
        Choice = buttonId;
        SdkDialogs.Close(this);
    }
}
