using System.Drawing;
using System.Numerics;

namespace Pellwyn.Platform;

public enum VideoFit
{
    /// <summary>Scale the picture, keeping its proportions, so that its width equals the target's.</summary>
    FitHorizontally,
    /// <summary>Scale the picture, keeping its proportions, so that its height equals the target's.</summary>
    FitVertically,
    /// <summary>Scale the picture, keeping its proportions, as large as the target holds whole.</summary>
    FitInside,
}

/// <summary>
/// Plays a clip into its UI rectangle at the clip's own pace. <see cref="Prepare"/> decodes it in the
/// background; <see cref="Play"/> before that finishes starts playback as soon as it has. A clip drawn live by a
/// painter is drawn into the picture's rectangle at the window's own resolution; while its later pieces are still
/// arriving, playback waits at the last frame it can show.
/// </summary>
public sealed class VideoPlayer : Component, IUiDrawable
{
    private float _frameTime;

    public string ClipName { get; set; } = "";

    public VideoFit Fit { get; set; } = VideoFit.FitHorizontally;

    public bool Loop { get; set; }

    /// <summary>Drawn behind the picture, over the whole target.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>A still of the clip's first frame, shown in its place until the clip itself is ready.</summary>
    public Sprite? Poster { get; set; }

    /// <summary>Whether the clip's own backdrop (a paper's tiles) fills the area around the picture, not only the colour.</summary>
    public bool FillAround { get; set; }

    public VideoClip? Clip { get; private set; }

    public bool IsPreparing { get; private set; }

    public bool IsPrepared => Clip is not null;

    public bool IsPlaying { get; private set; }

    public bool PlayRequested { get; private set; }

    public int FrameIndex { get; private set; }

    /// <summary>Why the clip could not be had, once preparing failed.</summary>
    public string? Error { get; private set; }

    public event Action<string>? ErrorReceived;

    public event Action? Prepared;

    protected internal override Component CloneForCopy()
    {
        var copy = (VideoPlayer)base.CloneForCopy();
        // A copy has listeners of its own, not the original's.
        copy.ErrorReceived = null;
        copy.Prepared = null;
        return copy;
    }

    public void Prepare()
    {
        if (IsPrepared || IsPreparing)
            return;
        IsPreparing = true;
        Services.Clips.Load(ClipName, OnLoaded);
    }

    public void Play()
    {
        PlayRequested = true;
        if (!IsPrepared && !IsPreparing && Error is null)
            Prepare();
        if (IsPrepared)
            IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        PlayRequested = false;
    }

    private void OnLoaded(VideoClip? clip, string? error)
    {
        IsPreparing = false;
        if (!Exists)
            return;
        if (clip is null)
        {
            Error = error ?? "unknown error";
            ErrorReceived?.Invoke(Error);
            return;
        }
        Clip = clip;
        FrameIndex = 0;
        _frameTime = 0f;
        World.MarkStructureChanged();
        Prepared?.Invoke();
        if (PlayRequested)
            IsPlaying = true;
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || Clip is null)
            return;
        _frameTime += World.DeltaTime;
        for (var delay = DelayOf(FrameIndex); _frameTime >= delay; delay = DelayOf(FrameIndex))
        {
            if (FrameIndex + 1 < Clip.FrameCount && FrameIndex + 1 >= Clip.ReadyFrames)
            {
                // The next frame's pieces are still on their way: this one stays up until they are in, and the
                // clip goes on from there rather than skipping what it missed.
                _frameTime = delay;
                break;
            }
            _frameTime -= delay;
            if (FrameIndex + 1 < Clip.FrameCount)
            {
                FrameIndex++;
            }
            else if (Loop)
            {
                FrameIndex = 0;
            }
            else
            {
                // Hold the last frame.
                IsPlaying = false;
                _frameTime = 0f;
                break;
            }
        }
    }

    /// <summary>How long a frame shows; a clip that gives no delay (0) shows it for a tenth of a second, as viewers do.</summary>
    private float DelayOf(int frame)
    {
        var d = Clip!.Delays[frame];
        return d > 0f ? d : 0.1f;
    }

    /// <summary>The picture's rectangle inside the target for the fit mode.</summary>
    public static RectangleF FitInto(RectangleF target, float clipWidth, float clipHeight, VideoFit fit)
    {
        if (clipWidth <= 0 || clipHeight <= 0)
            return target;
        float w, h;
        if (fit == VideoFit.FitInside)
            fit = target.Width / target.Height <= clipWidth / clipHeight ? VideoFit.FitHorizontally : VideoFit.FitVertically;
        if (fit == VideoFit.FitHorizontally)
        {
            w = target.Width;
            h = w * clipHeight / clipWidth;
        }
        else
        {
            h = target.Height;
            w = h * clipWidth / clipHeight;
        }
        return new RectangleF(target.X + (target.Width - w) * 0.5f, target.Y + (target.Height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// Where the picture is drawn inside the target: the clip's frame, or the poster until the clip is ready; null
    /// while there is neither.
    /// </summary>
    public RectangleF? PictureRect(RectangleF target)
    {
        if (Clip is not null)
            return FitInto(target, Clip.Width, Clip.Height, Fit);
        if (Poster is { } poster)
            return FitInto(target, poster.Region.Width, poster.Region.Height, Fit);
        return null;
    }

    public void DrawUi(in UiDrawArgs args) => Draw(args.Renderer, args.Area, args.Alpha);

    internal void Draw(IRenderer r, RectangleF area, float alpha)
    {
        r.FillRect(area, Background.WithAlpha(Background.A * alpha));
        if (PictureRect(area) is not { } pic)
            return;
        var centre = new Vector2(pic.X + pic.Width * 0.5f, pic.Y + pic.Height * 0.5f);
        if (Clip is null)
        {
            var poster = Poster!;
            r.DrawTexture(poster.Texture, poster.Region, centre, new Vector2(pic.Width, pic.Height), 0f, Color.White.WithAlpha(alpha));
            return;
        }
        if (Clip.Painter is { } painter)
        {
            if (FillAround)
                painter.DrawSurround(r, pic, area, alpha);
            painter.DrawFrame(r, pic, FrameIndex, alpha);
            return;
        }
        var tex = Clip.Frames[FrameIndex];
        r.DrawTexture(tex, new RectangleF(0, 0, tex.Width, tex.Height), centre, new Vector2(pic.Width, pic.Height), 0f, Color.White.WithAlpha(alpha));
    }
}
