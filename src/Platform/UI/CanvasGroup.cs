namespace Pellwyn.Platform;

/// <summary>
/// Fades and gates a UI subtree: its alpha multiplies into everything below it, and its flags, combined with
/// those of the groups above, decide whether the subtree takes input at all and whether its controls respond.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksInput = true;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha)
                return;
            // Crossing zero changes what is shown.
            if ((v == 0f) != (_alpha == 0f) && Stage != ComponentStage.Destroyed && Exists)
                World.MarkStructureChanged();
            _alpha = v;
            InvalidateUiLayout();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            InvalidateUiLayout();
        }
    }

    /// <summary>False lets pointer input pass through the subtree to what lies behind it.</summary>
    public bool BlocksInput
    {
        get => _blocksInput;
        set
        {
            if (_blocksInput == value)
                return;
            _blocksInput = value;
            InvalidateUiLayout();
        }
    }
}
