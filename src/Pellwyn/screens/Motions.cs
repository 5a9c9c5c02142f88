using System.Numerics;
using Pellwyn.Platform;

namespace Pellwyn.Screens;

/// <summary>
/// The game's animations, each a tween drawn over the state the rules set: none of them changes when a wait starts
/// or ends, when the bot answers or when a tap is taken, and reduced motion shows each one's end at once.
/// </summary>
public static class Motions
{
    /// <summary>A new mark grows into its field.</summary>
    public const float MarkSeconds = 0.15f;

    /// <summary>The winning line draws itself across its three fields, well inside the two-second wait.</summary>
    public const float LineSeconds = 0.28f;

    /// <summary>Panels and dialogs fade and scale in and out.</summary>
    public const float PanelSeconds = 0.15f;

    /// <summary>The outcome banner slides up into place.</summary>
    public const float BannerSeconds = 0.2f;

    /// <summary>
    /// On a mark template: each copy grows in when <see cref="MarkMotion"/> says it is new. It starts at half its
    /// size and already well inked, so the frame that answers the tap shows the mark, and the growth that
    /// follows reads as the mark landing rather than as a wait for it.
    /// </summary>
    public static Tween MarkGrow(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var t = template.Add<Tween>();
        t.Seconds = MarkSeconds;
        t.Ease = Ease.OutBack;
        t.HiddenScale = 0.5f;
        t.HiddenAlpha = 0.6f;
        return t;
    }

    /// <summary>On a winning line: it draws itself from its first field to its last each time it is shown.</summary>
    public static Tween LineDraw(SceneObject line)
    {
        var t = WhenShown(line, LineSeconds);
        t.StartHidden = true;
        t.Reveal = true;
        return t;
    }

    /// <summary>On a panel's object, next to its canvas group: the whole panel fades in and out with the group.</summary>
    public static Tween PanelFade(SceneObject panel)
    {
        var t = WhenShown(panel, PanelSeconds);
        t.HiddenAlpha = 0.6f;
        return t;
    }

    /// <summary>On a panel's card: it grows to its size as the panel comes in, and shrinks a little as it goes.</summary>
    public static Tween CardScale(SceneObject card)
    {
        var t = WhenShown(card, PanelSeconds);
        t.HiddenScale = 0.92f;
        return t;
    }

    /// <summary>On the outcome banner: it slides up from below its place and fades in.</summary>
    public static Tween BannerSlide(SceneObject banner)
    {
        var t = WhenShown(banner, BannerSeconds);
        t.HiddenAlpha = 0.6f;
        t.HiddenOffset = new Vector2(0, 90);
        return t;
    }

    /// <summary>A tween that plays each time its object is shown, easing out.</summary>
    private static Tween WhenShown(SceneObject o, float seconds)
    {
        ArgumentNullException.ThrowIfNull(o);
        var t = o.Add<Tween>();
        t.Trigger = TweenTrigger.WhenShown;
        t.Seconds = seconds;
        t.Ease = Ease.OutCubic;
        return t;
    }
}
