namespace Pellwyn.Platform;

public enum AssetLoadStatus
{
    Succeeded,
    Failed,
}

/// <summary>
/// Sprites filed under keys. A set ("theme_7") loads in the background and completes once, on the main thread;
/// single sprites used by a scene's layout ("ui/panel") load at once and are cached.
/// </summary>
public interface IAssetCatalogue
{
    /// <summary>
    /// Starts loading every sprite filed under the key. The completion runs once, on the main thread, in a later
    /// frame: with <see cref="AssetLoadStatus.Succeeded"/> and the sprites, or with a failure and an empty list.
    /// </summary>
    void LoadSprites(string key, Action<AssetLoadStatus, IReadOnlyList<Sprite>> completion);

    /// <summary>A single sprite by its path without extension, such as "ui/panel"; null when there is none.</summary>
    Sprite? GetSprite(string path);

    /// <summary>
    /// Starts getting ready, in the background, the single sprites that a scene about to be built will ask
    /// <see cref="GetSprite"/> for: the sprite at a path ("ui/panel") or every sprite directly inside a folder of
    /// them ("ui", "themes/theme_3"). A hint that reports nothing: <see cref="GetSprite"/> gives the same sprites
    /// with or without it, only sooner.
    /// </summary>
    void Preload(string path);

    /// <summary>
    /// As <see cref="Preload"/>, for sprites the scene shows only after its first frame (a panel's art): their
    /// work takes only the time that the frames on screen and the sprites asked for with <see cref="Preload"/>
    /// leave over, and they are uploaded only when <see cref="GetSprite"/> asks for them.
    /// </summary>
    void PreloadLater(string path) => Preload(path);
}
