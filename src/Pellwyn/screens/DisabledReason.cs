using Pellwyn.Platform;

namespace Pellwyn.Screens;

/// <summary>
/// Says why a control is greyed out while the pointer rests on it: a short note drawn over the control, in a group
/// that never takes input, so the pointer stays on the control and the note goes as soon as it leaves.
/// </summary>
public sealed class DisabledReason : Component
{
    public Button? button;

    /// <summary>The group of the note's own object, transparent until it is needed.</summary>
    public CanvasGroup? note;

    protected override void OnFrame()
    {
        if (note is null)
            return;
        var show = button is { Interactable: false } b && b.Exists && ReferenceEquals(World.Ui.HoveredControl, b);
        note.Alpha = show ? 1f : 0f;
        note.Interactable = false;
        note.BlocksInput = false;
    }
}
