using System.Drawing;
using Pellwyn.Platform;
using Pellwyn.Platform.Layout;

namespace Pellwyn.Scenes.Views;

/// <summary>
/// One region of the game screen, or one panel or dialog: it builds its objects with the kit, paints them with
/// their colour roles, hands the scripts that need them their references, and lays them out again for each window
/// shape inside the place the scene gives it. A new control is added to the one view it belongs to: built in
/// <see cref="Build"/>, placed in <see cref="ArrangeFor"/> where its place depends on the shape.
/// </summary>
internal abstract class View(SceneKit kit, SceneScripts scripts)
{
    protected SceneKit Kit { get; } = kit;

    protected SceneScripts Scripts { get; } = scripts;

    /// <summary>The view's name, as a maintainer would call the region.</summary>
    public abstract string Name { get; }

    /// <summary>
    /// The objects at the top of what this view built; everything below them is the view's too, except what
    /// another view built into them (the score rows in the header's bars).
    /// </summary>
    public abstract IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>
    /// Builds the view's objects under <paramref name="parent"/> (at the top of the world when null), paints them
    /// and hands them to the scripts.
    /// </summary>
    public abstract void Build(SceneObject? parent);

    /// <summary>
    /// Hands the view's objects to scripts that views built after this one own (the theme panel's script restyles
    /// the board). Runs once every view is built.
    /// </summary>
    public virtual void Connect()
    {
    }

    /// <summary>Lays the view out for the window's shape, in the places the scene gives the regions.</summary>
    public virtual void ArrangeFor(WindowShape shape, in Regions regions)
    {
    }
}

/// <summary>
/// Where the scene puts each region of the main screen, in canvas units: the header, the level or turn row and the
/// score row inside the top area; the result banner and the bottom buttons inside the bottom area.
/// </summary>
/// <param name="Control">The level or turn row's own row, where the shape gives it one; empty where the header
/// fits it into its own row.</param>
/// <param name="Play">The game controls (undo, redo, hint, the games played), in window units: the banner's place in
/// a tall window, under the score cards beside the board. They are drawn right after the board, so that a move and
/// the controls it wakes lie together in the drawing order.</param>
/// <param name="PlayLegend">The hint's legend, in window units: under the controls in a tall window, the banner's
/// place beside the board.</param>
internal readonly record struct Regions(RectangleF Header, RectangleF Control, RectangleF Scores, RectangleF Banner, RectangleF Buttons, RectangleF Play, RectangleF PlayLegend)
{
    /// <summary>The mode switch's own row, where the header cannot hold it beside the logo and the round buttons;
    /// empty where it can.</summary>
    public RectangleF Modes { get; init; }

    /// <summary>Whether the score cards stand side by side in a row (a tall window's, or over the board) rather than
    /// one below the other in the column beside the board.</summary>
    public bool ScoresAcross { get; init; }
}
