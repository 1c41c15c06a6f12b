using Engine.Diagnostics;
using Engine.Runtime;

namespace Sdk.Dialogs;

/// <summary>
/// The dialogs of the stand-ins: those open (the first one is on screen, the others wait behind
/// it) and a history of every dialog shown, including those a script answered at once. Main thread only.
/// </summary>
public static class SdkDialogs
{
    private static readonly List<SdkDialog> _open = [];
    private static readonly List<SdkDialogKind> _shown = [];

    /// <summary>The dialog on screen, or null.</summary>
    public static SdkDialog? Current => _open.Count > 0 ? _open[0] : null;

    public static IReadOnlyList<SdkDialog> Open => _open;

    /// <summary>Every dialog shown since the last reset, in order, whether the player or a script answered it.</summary>
    public static IReadOnlyList<SdkDialogKind> Shown => _shown;

    /// <summary>Raised when a dialog opens for the player.</summary>
    public static event Action<SdkDialog>? Opened;

    /// <summary>Opens a dialog for the player to answer.</summary>
    public static SdkDialog Show(SdkDialogKind kind, string title, string message, IReadOnlyList<SdkDialogButton> buttons, Func<SdkDialog, string, bool> handler, string? input = null)
    {
        var dialog = new SdkDialog(kind, title, message, buttons, handler, input);
        _shown.Add(kind);
        _open.Add(dialog);
        Log.Info("[SDK] " + kind + " dialog shown");
        if (EngineRuntime.CurrentOrNull is not null)
        {
            SdkDialogView.Ensure();
        }
        Opened?.Invoke(dialog);
        return dialog;
    }

    /// <summary>Notes a dialog that the script answered without showing it.</summary>
    public static void Answered(SdkDialogKind kind, SdkAnswer answer)
    {
        _shown.Add(kind);
        Log.Info("[SDK] " + kind + " dialog answered by the script: " + answer.ToString().ToLowerInvariant());
    }

    internal static void Close(SdkDialog dialog)
    {
        dialog.IsOpen = false;
        _open.Remove(dialog);
    }

    /// <summary>Forgets every dialog and the history (a new run, or a test).</summary>
    public static void Reset()
    {
        foreach (var d in _open)
        {
            d.IsOpen = false;
        }
        _open.Clear();
        _shown.Clear();
    }
}
