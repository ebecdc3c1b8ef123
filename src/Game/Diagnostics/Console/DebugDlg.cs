/*
 * Shows a message in a centred window of half the screen's width and height and lets the caller
 * await its dismissal. Show reuses the live dialog or makes one, then checks the _show flag each
 * frame until Close clears it or the dialog is destroyed.
 */
using Brask.Utility;
using CityPatrol.Engine;

namespace Brask;

/// <summary>A one-button message box that asynchronous code can await.</summary>
public sealed class DebugDlg : DebugGuiComponent
{
    private static DebugDlg? _instance;

    private bool _show;
    private string _text = "";

    public static DebugDlg? Current => _instance is { IsAlive: true } live ? live : null;

    public bool IsOpen => _show;

    protected override bool IsShown => _show;

    /// <summary>Shows the text and completes when the player presses "Close".</summary>
    public static async Task Show(string text)
    {
        // Callers share one dialog: a second Show replaces the text, and one press of Close ends
        // both waits.
        var dialog = Current ?? (_instance = ObjectUtility.CreateStaticObject<DebugDlg>("DebugDlg"));
        dialog._text = text;
        dialog._show = true;
        while (dialog._show && dialog.IsAlive) await Wait.NextFrame(dialog);
    }

    protected override void OnGui(DebugGui gui)
    {
        float w = gui.Width, h = gui.Height;
        gui.BeginWindow("DIALOG", new Rect(w / 4f, h / 4f, w / 2f, h / 2f));
        gui.Label(_text);
        gui.FlexibleSpace();
        if (gui.Button("Close")) _show = false;
        gui.EndWindow();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_instance == this) _instance = null;
    }
}
