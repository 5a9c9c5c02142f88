using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// A form that stands above the whole UI until the player answers it: a dimmed window, a centred card with a
/// title, a wrapped text and one or more buttons. While it is open it takes every press, so nothing behind it
/// reacts and the board's over-UI test says the pointer is over the UI, and the back key closes it and goes no
/// further. One form shows at a time.
/// </summary>
/// <remarks>
/// The form's objects belong to the engine, not to the scene: they are never among the scene's roots, so
/// scene searches, dumps and scene loads do not see them, and while no form is open nothing of it runs.
/// </remarks>
public sealed class ModalForms
{
    // Canvas units of the default reference resolution, so the card scales with the window like every dialog;
    // a little narrower than a full-width dialog, so that it reads as standing above one.
    internal const float CardWidth = 840f;
    private const float Pad = 64f;
    private const float TitleHeight = 96f;
    private const float TitleSize = 60f;
    private const float BodySize = 42f;
    private const float BodyLineSpacing = 1.3f;
    private const float ButtonHeight = 124f;
    private const float ButtonGap = 20f;
    private const float ButtonTextSize = 40f;
    private const float MaxCardHeight = 1920f - 2 * 80f;

    private static readonly Color Scrim = new(0.055f, 0.075f, 0.133f, 0.55f);
    private static readonly Color Surface = Color.White;
    private static readonly Color Ink = new(0.106f, 0.129f, 0.188f);
    private static readonly Color MutedInk = new(0.337f, 0.376f, 0.459f);
    private static readonly Color SoftFace = new(0.933f, 0.945f, 0.969f);
    private static readonly Color ShadowTint = Color.Black.WithAlpha(0.55f);

    private readonly World _world;

    internal ModalForms(World world) => _world = world;

    /// <summary>The open form, or null.</summary>
    public ModalForm? Current { get; private set; }

    public bool IsOpen => Current is not null;

    /// <summary>Shows a form with one button; see the other overload.</summary>
    public ModalForm Show(string title, string body, string button, Action<int>? onClosed = null) =>
        Show(title, body, [button], onClosed);

    /// <summary>
    /// Shows a form above everything. The first button is the main one. <paramref name="onClosed"/> runs once,
    /// when the form closes, with the index of the button that closed it, or <see cref="ModalForm.Dismissed"/>
    /// when the back key, <see cref="ModalForm.Close"/> or a newer form closed it. A form already open is closed
    /// first (its own callback runs), so no one waits for an answer that never comes.
    /// </summary>
    public ModalForm Show(string title, string body, IReadOnlyList<string> buttons, Action<int>? onClosed = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(buttons);
        if (buttons.Count == 0)
            throw new ArgumentException("A form needs a button to close it by.", nameof(buttons));
        Current?.Close();
        var form = new ModalForm(this, title, body, [.. buttons], onClosed);
        Build(form);
        Current = form;
        _world.MarkStructureChanged();
        return form;
    }

    /// <summary>Takes the form away and tells its owner; the form is gone before its callback runs.</summary>
    internal void Closed(ModalForm form, int result)
    {
        if (Current == form)
            Current = null;
        form.Root.Destroy();
        _world.MarkStructureChanged();
        if (form.OnClosed is null)
            return;
        try
        {
            form.OnClosed(result);
        }
        catch (Exception e)
        {
            _world.Services.Log.Error($"{e.GetType().Name} in the closing callback of the form \"{form.Title}\": {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// Runs in the UI step of the frame, before any per-frame step: the back key closes an open form and is taken
    /// out of the frame's input, so the screen behind does not also act on the same press.
    /// </summary>
    internal void HandleKeys(InputSnapshot input)
    {
        if (Current is { } form && input.ConsumeKey(KeyCodes.Escape))
            form.Close();
    }

    private void Build(ModalForm form)
    {
        var w = _world;
        var root = new SceneObject(w, "Modal Form", isTemplate: false);
        root.Add<Canvas>();
        form.Root = root;

        var backdrop = w.CreateObject("Backdrop", root);
        backdrop.Add<UiRect>().Fill();
        backdrop.Add(new UiImage { Color = Scrim });

        var bodyLines = MeasureLines(form.Body, CardWidth - 2 * Pad);
        var bodyHeight = MathF.Max(1, bodyLines) * BodySize * BodyLineSpacing;
        var buttonsHeight = form.ButtonLabels.Count * ButtonHeight + (form.ButtonLabels.Count - 1) * ButtonGap;
        var fixedHeight = Pad + TitleHeight + 24f + 48f + buttonsHeight + Pad;
        // A text too long for the window shrinks to fit instead of pushing the buttons off screen.
        bodyHeight = MathF.Min(bodyHeight, MaxCardHeight - fixedHeight);
        var cardHeight = fixedHeight + bodyHeight;

        var card = w.CreateObject("Card", root);
        card.Add<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, cardHeight));
        var shadow = w.Services.Assets.GetSprite("ui/shadow");
        if (shadow is not null)
        {
            var s = w.CreateObject("Shadow", card);
            s.Add<UiRect>().Fill(-24, -14, -24, -34);
            s.Add(new UiImage { Sprite = Sliced(shadow, 48), NineSlice = true, Color = ShadowTint, CatchesInput = false });
        }
        var surface = w.CreateObject("Surface", card);
        surface.Add<UiRect>().Fill();
        var panel = w.Services.Assets.GetSprite("ui/panel");
        surface.Add(new UiImage { Sprite = panel is null ? null : Sliced(panel, 48), NineSlice = true, Color = Surface });

        var title = w.CreateObject("Title", card);
        title.Add<UiRect>().TopBand(TitleHeight, Pad, Pad);
        title.Add(new TextLabel
        {
            Text = form.Title,
            FontSize = TitleSize,
            Style = FontStyle.Bold,
            Color = Ink,
            HorizontalAlign = TextAlign.Start,
            Wrap = false,
            MinFontSize = TitleSize * 0.6f,
        });

        var body = w.CreateObject("Body", card);
        body.Add<UiRect>().TopBand(bodyHeight, Pad + TitleHeight + 24f, Pad);
        body.Add(new TextLabel
        {
            Text = form.Body,
            FontSize = BodySize,
            Color = MutedInk,
            HorizontalAlign = TextAlign.Start,
            VerticalAlign = TextAlign.Start,
            LineSpacing = BodyLineSpacing,
            MinFontSize = BodySize * 0.5f,
        });

        AddButtons(form, card, surface.Require<UiImage>().Sprite, cardHeight - Pad - buttonsHeight);
    }

    /// <summary>The form's buttons, one under the other from <paramref name="top"/>, the first the main one.</summary>
    private void AddButtons(ModalForm form, SceneObject card, Sprite? fallback, float top)
    {
        var w = _world;
        var capsule = w.Services.Assets.GetSprite("ui/pill");
        var pill = capsule is not null ? Sliced(capsule, capsule.Region.Height * 0.5f) : fallback;
        for (var i = 0; i < form.ButtonLabels.Count; i++)
        {
            var main = i == 0;
            var o = w.CreateObject(form.ButtonLabels[i] + " Button", card);
            o.Add<UiRect>().TopBand(ButtonHeight, top + i * (ButtonHeight + ButtonGap), Pad);
            var face = o.Add(new UiImage { Sprite = pill, NineSlice = true, Color = main ? Ink : SoftFace });
            // The ends are half the button's height round, whatever the art's own size.
            if (pill is not null && pill.Border.Y > 0)
                face.BorderScale = ButtonHeight * 0.5f / pill.Border.Y;
            var label = w.CreateObject("Label", o);
            label.Add<UiRect>().Fill(24, 0, 24, 0);
            label.Add(new TextLabel
            {
                Text = form.ButtonLabels[i],
                FontSize = ButtonTextSize,
                Style = FontStyle.Bold,
                Color = main ? Color.White : Ink,
                Wrap = false,
                MinFontSize = ButtonTextSize * 0.6f,
            });
            var button = o.Add<Button>();
            button.TargetImage = face;
            var index = i;
            button.Click += () => form.Close(index);
            form.AddButton(button);
        }
    }

    /// <summary>How many lines the text wraps to at the body's size and width.</summary>
    private int MeasureLines(string text, float width)
    {
        var probe = new TextLabel { Text = text, FontSize = BodySize, LineSpacing = BodyLineSpacing };
        probe.EnsureLayout(_world.Services.Text, width, float.MaxValue);
        return probe.Lines.Count;
    }

    /// <summary>The kit sprite with a nine-slice border, whether or not the catalogue filed one with it.</summary>
    private static Sprite Sliced(Sprite s, float border) =>
        s.Border != Vector4.Zero ? s : new Sprite(s.Name, s.Texture, s.Region, s.Pivot, s.PixelsPerUnit, new Vector4(border));
}

/// <summary>An open (or closed) form of <see cref="ModalForms"/>.</summary>
public sealed class ModalForm
{
    /// <summary>The result of a form closed by the back key, by code, or by a newer form.</summary>
    public const int Dismissed = -1;

    private readonly ModalForms _owner;
    private readonly List<Button> _buttons = [];

    internal ModalForm(ModalForms owner, string title, string body, string[] buttonLabels, Action<int>? onClosed)
    {
        _owner = owner;
        Title = title;
        Body = body;
        ButtonLabels = buttonLabels;
        OnClosed = onClosed;
    }

    public string Title { get; }

    public string Body { get; }

    public IReadOnlyList<string> ButtonLabels { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>The button of that index, where the player presses it.</summary>
    public Button Button(int index) => _buttons[index];

    /// <summary>The form's own objects: a canvas with the backdrop and the card.</summary>
    public SceneObject Root { get; internal set; } = null!;

    internal Action<int>? OnClosed { get; }

    internal void AddButton(Button b) => _buttons.Add(b);

    /// <summary>Closes the form as dismissed; closing it again does nothing.</summary>
    public void Close() => Close(Dismissed);

    internal void Close(int result)
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        _owner.Closed(this, result);
    }
}
