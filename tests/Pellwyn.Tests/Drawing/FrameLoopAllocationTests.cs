using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Tests.Drawing;

/// <summary>
/// The real Gameplay scene's frame loop as the desktop host runs it (step, record the frame, present it through
/// the cached layers) costs the garbage collector nothing once it has settled.
/// </summary>
[Collection("GameStatics")]
public sealed class FrameLoopAllocationTests
{
    /// <summary>Takes every call a presented frame makes and draws nothing, so only the managed side is measured.</summary>
    private sealed class NoScreen : IRenderer, ILayerSurface
    {
        public int Frames { get; private set; }

        public void BeginFrame(Color clear) => Frames++;

        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) { }

        public void FillRect(RectangleF rect, Color color) { }

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) { }

        public void EndFrame() { }

        public void BeginLayer(CachedLayer layer, Color clear) { }

        public void ResumeLayer(CachedLayer layer) { }

        public void EndLayer(CachedLayer layer) { }

        public void Compose(CachedLayer layer, float top, float bottom) { }
    }

    [Fact]
    public void Six_hundred_frames_of_the_game_screen_at_rest_allocate_nothing()
    {
        var prefs = new MemoryPreferences();
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        var f = new GameplayFixture(prefs);
        var recorder = new FrameRecorder();
        var screen = new NoScreen();
        f.Host.Renderer = recorder;
        void Frame()
        {
            f.Host.RunFrame();
            recorder.Present(screen, screen);
        }
        for (var i = 0; i < 300; i++)
            Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
            Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(900, screen.Frames);
        Assert.True(recorder.CommandCount > 50, $"the scene drew only {recorder.CommandCount} commands");
        Assert.Equal(0, allocated);
    }
}
