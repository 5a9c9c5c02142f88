/*
 * Tests VideoPlayer from two sides: playback in a scene host whose frames are run by hand, and the
 * pure geometry of FitInto. The playback tests feed a MemoryClipLoader, call Play or Prepare, then
 * advance the host, because completions arrive while a frame runs. The fitting tests need no scene
 * and compare rectangles with worked results.
 */
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Clip playback at the clip's own pace, on the manual clock.</summary>
public class VideoPlayerTests
{
    [Fact]
    public void Frames_show_for_their_delays_a_zero_delay_shows_a_tenth_and_the_last_frame_is_held()
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            var o = w.CreateObject("Video", canvas);
            o.Add<UiRect>().Fill();
            o.Add<VideoPlayer>().ClipName = "intro";
        });
        var clips = (MemoryClipLoader)host.Services.Clips;
        clips.AddFrames("intro", 0.1f, 0.2f, 0f, 0.1f);
        var player = host.World.Find("Canvas/Video")!.Require<VideoPlayer>();

        player.Play(); // before it is prepared: playback starts once the clip arrives
        Assert.True(player.IsPreparing);
        host.RunFrame(); // the completion arrives and playback begins; this frame's step counts its time
        Assert.True(player.IsPlaying);

        // Sample the middle of each frame's span: 0.1 s (6 frames), 0.2 s (12), a tenth for the zero delay, 0.1 s.
        var seen = new List<int>();
        foreach (var frame in new[] { 3, 12, 21, 27, 40 })
        {
            // Runs just enough frames to pass the sampled one, since earlier samples have already
            // moved the host on. The spans end at frames 6, 18, 24 and 30, so sample 40 lies past
            // the end and must still show index 3.
            host.RunFrames(frame - (int)host.World.Frame + 1);
            seen.Add(player.FrameIndex);
        }

        Assert.Equal([0, 1, 2, 3, 3], seen);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_missing_clip_reports_its_error_once()
    {
        var host = TestScenes.Load(w => w.CreateObject("Video").Add<VideoPlayer>().ClipName = "missing");
        var player = host.World.Find("Video")!.Require<VideoPlayer>();
        var errors = new List<string>();
        player.ErrorReceived += errors.Add;

        // The handler is attached before this call so that no report can be missed.
        player.Prepare();
        host.RunFrames(2);

        Assert.Single(errors);
        Assert.False(player.IsPrepared);
        Assert.Equal(errors[0], player.Error);
    }

    /// <summary>
    /// FitInside takes the smaller of 540/1920 and 960/1080, giving 540 by 303.75 with (960 -
    /// 303.75) / 2 = 328.125 above. FitVertically takes the larger here, so x is negative and the
    /// sides overhang.
    /// </summary>
    [Theory]
    [InlineData(VideoFit.FitHorizontally, 0, 328.125f, 540, 303.75f)]
    [InlineData(VideoFit.FitVertically, -583.333f, 0, 1706.667f, 960)]
    [InlineData(VideoFit.FitInside, 0, 328.125f, 540, 303.75f)]
    public void Fitting_keeps_the_pictures_proportions(VideoFit fit, float x, float y, float w, float h)
    {
        var r = VideoPlayer.FitInto(new System.Drawing.RectangleF(0, 0, 540, 960), 1920, 1080, fit);

        Assert.Equal(x, r.X, 0.01f);
        Assert.Equal(y, r.Y, 0.01f);
        Assert.Equal(w, r.Width, 0.01f);
        Assert.Equal(h, r.Height, 0.01f);
        Assert.Equal(1920f / 1080f, r.Width / r.Height, 1e-3f);
    }

    /// <summary>
    /// For 1280 by 720 the scale is 720/960 = 0.75, so the width is 405 and (1280 - 405) / 2 =
    /// 437.5 is left on each side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 437.5f, 0, 405, 720)]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    public void Fitting_inside_shows_the_whole_picture_as_large_as_the_target_holds(float tw, float th, float x, float y, float w, float h)
    {
        var r = VideoPlayer.FitInto(new System.Drawing.RectangleF(0, 0, tw, th), 540, 960, VideoFit.FitInside);

        Assert.Equal(new System.Drawing.RectangleF(x, y, w, h), r);
    }
}
