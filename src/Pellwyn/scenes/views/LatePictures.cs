using Pellwyn.Platform;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// Pictures of panels that are hidden when the scene opens (the theme previews, the statistics table's art):
/// given to their images at the scene's first start step, right after its first frame was drawn and before
/// any press can open a panel, so the first frame never waits for art it does not show.
/// </summary>
internal sealed class LatePictures : Component
{
    private readonly List<(string Path, Action<Sprite> Apply)> _pictures = [];

    public void Add(string path, Action<Sprite> apply) => _pictures.Add((path, apply));

    protected override void OnStart()
    {
        foreach (var (path, apply) in _pictures)
        {
            if (Services.Assets.GetSprite(path) is { } sprite)
                apply(sprite);
        }
        _pictures.Clear();
    }
}
