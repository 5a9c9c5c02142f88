using Pellwyn.Game;
using Pellwyn.Platform;

namespace Pellwyn.Screens;

/// <summary>
/// Shows the outcome messages while a finished game waits to be cleared, and hides them when the next game
/// begins. The controllers show the right message and mark; this only decides when the banner is seen, since
/// a win message left on by the last game must not stay up over the next one.
/// </summary>
public sealed class ResultBanner : Component
{
    public Manager? single;
    public Manager2P? multi;

    private CanvasGroup? _group;

    protected override void OnCreate()
    {
        _group = Object.Get<CanvasGroup>();
        Apply(false);
    }

    protected override void OnFrame() => Apply(GameOver(single) || GameOver(multi));

    private static bool GameOver(Manager? m) => m is not null && m.Exists && m.Object.IsActiveInHierarchy && !m.mozeDaIgra;

    private static bool GameOver(Manager2P? m) => m is not null && m.Exists && m.Object.IsActiveInHierarchy && !m.mozeDaIgra;

    private void Apply(bool shown)
    {
        if (_group is null)
            return;
        _group.Alpha = shown ? 1f : 0f;
        _group.BlocksInput = false;
        _group.Interactable = false;
    }
}
