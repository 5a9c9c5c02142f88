using Pellwyn.Game;
using Pellwyn.Platform;

namespace Pellwyn.Themes;

/// <summary>
/// What the high-contrast look does to the theme's art: no picture behind text or marks (the background, its
/// decorations, the board and the statistics table's art give way to plain colours), the board's grid drawn as
/// lines in ink, the marks as silhouettes of their art in ink, the winning line in the deepened accent on a light band, and the close
/// buttons as the kit's cross in ink. Without it, everything shows the theme's art as it was.
/// </summary>
internal sealed class ContrastArt
{
    private readonly List<SceneObject> _tagged = [];
    private World _world = null!;
    private ThemeLooks? _looks;

    /// <summary>The camera's own background, shown again when the high-contrast look goes.</summary>
    private Color? _sceneBackdrop;

    /// <summary>The theme's close art, given back to the close buttons when the high-contrast look goes.</summary>
    public Sprite? CloseArt { get; set; }

    /// <summary>Puts the look over <paramref name="theme"/>'s art when <paramref name="hc"/>, else takes it away.</summary>
    public void Apply(ThemeScript theme, Manager2P? multi, bool hc)
    {
        _world = theme.World;
        _looks = theme.Looks;
        var ink = hc ? _looks!.Ink : null;
        BehindTheBoard(theme, hc, ink);
        Marks(theme, multi, ink, hc ? _looks!.Accent : null);
        Panels(theme, hc, ink);
        _tagged.Clear();
    }

    /// <summary>The background, its decorations and the board's art give way to plain colours and the ink grid.</summary>
    private void BehindTheBoard(ThemeScript theme, bool hc, Material? ink)
    {
        if (_world.FindWithTag("gameBackground") is { } background)
        {
            if (background.Get<SpriteRenderer>() is { } picture)
                picture.Enabled = !hc;
            if (background.Get<DecorationLayer>() is { } decorations)
                decorations.Hidden = hc;
        }
        if (_world.MainCamera is { } camera)
        {
            _sceneBackdrop ??= camera.Background;
            camera.Background = hc && _looks!.Palette.Backdrop is { } backdrop ? backdrop : _sceneBackdrop.Value;
        }
        if (_world.FindWithTag("boardBackground")?.Get<SpriteRenderer>() is { } board)
            board.Enabled = !hc;
        if (SceneObject.IsAlive(theme.Grid))
        {
            theme.Grid!.SetActiveFlag(hc);
            foreach (var line in theme.Grid.Children)
            {
                if (line.Get<SpriteRenderer>() is { } r)
                    r.Material = ink;
            }
        }
    }

    /// <summary>The marks (on the board, their templates, on the cards and signs) in ink, the winning lines in <paramref name="winLine"/>.</summary>
    private void Marks(ThemeScript theme, Manager2P? multi, Material? ink, Material? winLine)
    {
        foreach (var template in (ReadOnlySpan<SceneObject?>)[theme.iksPrefab, theme.oksPrefab])
        {
            if (SceneObject.IsAlive(template) && template!.Get<SpriteRenderer>() is { } r)
                r.Material = ink;
        }
        foreach (var tag in (ReadOnlySpan<string>)["iks", "oks"])
        {
            TaggedEvenHidden(tag);
            foreach (var o in _tagged)
            {
                if (o.Get<SpriteRenderer>() is { } r)
                    r.Material = ink;
            }
        }
        foreach (var tag in (ReadOnlySpan<string>)["iksUI", "oksUI"])
        {
            TaggedEvenHidden(tag);
            foreach (var o in _tagged)
                SetImageMaterial(o, ink);
        }
        if (multi is not null)
        {
            SetImageMaterial(multi.xTurnSign, ink);
            SetImageMaterial(multi.oTurnSign, ink);
        }
        // Each winning line lies on a plain light band, which keeps it apart from the dark marks it crosses.
        var band = winLine is null ? null : _looks!.Surface;
        for (var i = 0; i < Math.Min(ThemeScript.LineCount, theme.Linije.Length); i++)
        {
            if (theme.Linije[i]?.Object is not { } line)
                continue;
            if (line.Get<SpriteRenderer>() is { } r)
                r.Material = winLine;
            if (line.FindChild("Halo") is { } halo)
            {
                halo.SetActiveFlag(band is not null);
                if (halo.Get<SpriteRenderer>() is { } h)
                    h.Material = band;
            }
        }
    }

    /// <summary>The statistics table's art goes, and the close buttons show the kit's cross in ink.</summary>
    private void Panels(ThemeScript theme, bool hc, Material? ink)
    {
        TaggedEvenHidden("StatsBackground");
        foreach (var o in _tagged)
        {
            if (o.Get<UiImage>() is { } table)
                table.Enabled = !hc;
        }
        TaggedEvenHidden("CloseButton");
        foreach (var o in _tagged)
        {
            if (o.Get<UiImage>() is not { } img || (img.Sprite is null && CloseArt is null))
                continue;
            if (hc && theme.CloseIcon is not null)
            {
                if (!ReferenceEquals(img.Sprite, theme.CloseIcon))
                    CloseArt ??= img.Sprite;
                img.Sprite = theme.CloseIcon;
                img.Material = ink;
            }
            else if (!hc)
            {
                img.Sprite = CloseArt ?? img.Sprite;
                img.Material = null;
            }
        }
    }

    /// <summary>
    /// Every object with the tag into the reused list, hidden ones too: a panel or a two-player sign not shown
    /// now must already have the look when it shows.
    /// </summary>
    private void TaggedEvenHidden(string tag)
    {
        _tagged.Clear();
        _world.Visit(o =>
        {
            if (o.Tag == tag)
                _tagged.Add(o);
        });
    }

    private static void SetImageMaterial(SceneObject? target, Material? material)
    {
        if (SceneObject.IsAlive(target) && target!.Get<UiImage>() is { } image)
            image.Material = material;
    }
}
