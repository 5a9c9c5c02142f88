using Pellwyn.Game;
using Pellwyn.Platform;

namespace Pellwyn.Screens;

/// <summary>
/// Shows and hides a panel through the canvas group of its own object. A hidden dialog stays active, so its
/// components keep running; it only stops being drawn and lets input pass through to what lies behind it.
/// </summary>
public class GenericDialog : Component, IDialog
{
    private CanvasGroup? cg;
    private bool oppened;

    public bool isOppened
    {
        get => oppened;
        private set => oppened = value;
    }

    protected override void OnCreate()
    {
        oppened = false;
        cg = Object.Get<CanvasGroup>();
    }

    /// <summary>Shows the dialog in front of its siblings.</summary>
    public void Open()
    {
        cg = Object.Get<CanvasGroup>();
        var wasOpen = oppened;
        Object.MoveLastAmongSiblings();
        if (cg is not null)
        {
            cg.BlocksInput = true;
            cg.Interactable = true;
            cg.Alpha = 1f;
        }
        isOppened = true;
        if (!wasOpen)
        {
            Object.Get<OpenGuard>()?.OnOpened();
            OnOpened();
        }
    }

    /// <summary>Runs as the dialog opens from closed, so that it can show what is current.</summary>
    protected virtual void OnOpened()
    {
    }

    public virtual void Close()
    {
        cg ??= Object.Get<CanvasGroup>();
        if (cg is not null)
        {
            cg.BlocksInput = false;
            cg.Interactable = false;
            cg.Alpha = 0f;
        }
        isOppened = false;
    }
}
