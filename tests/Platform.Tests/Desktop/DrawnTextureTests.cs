using System.Collections.Concurrent;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>
/// A texture kept with less detail than its picture is told of every draw, in every drawn frame: a draw its kept
/// levels serve costs nothing, and one that needs more detail has the picture read again once, in the background.
/// </summary>
public sealed class DrawnTextureTests
{
    [Fact]
    public void A_draw_the_kept_levels_serve_allocates_nothing_and_one_needing_more_detail_reads_the_picture_once()
    {
        using var factory = new RaylibTextureFactory(64, 64);
        var posted = new ConcurrentQueue<Action>();
        factory.Post = posted.Enqueue;
        var reads = new ConcurrentQueue<int>();
        var stored = new RaylibTextureFactory.StoredTexture(default, levels: 10, skip: 3, source: level =>
        {
            reads.Enqueue(level);
            throw new IOException("the file has gone");
        });
        var texture = new Texture("p", 512, 512, stored);

        // Eight texels to a pixel: level 3 serves, the level the texture starts from.
        factory.Drawn(texture, stored, 8f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            factory.Drawn(texture, stored, 8f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(stored.Replacing);

        // Drawn at its full size: read again off this thread, the answer handed back through Post.
        factory.Drawn(texture, stored, 1f);
        factory.Drawn(texture, stored, 1f);
        Assert.True(stored.Replacing);
        Assert.True(SpinWait.SpinUntil(() => !posted.IsEmpty, TimeSpan.FromSeconds(20)), "the read never finished");
        Assert.True(posted.TryDequeue(out var replace));
        replace();
        Assert.False(stored.Replacing);
        // Read once, for the most detailed level the window keeps; a picture that could not be read is not asked again.
        Assert.Single(reads);
        factory.Drawn(texture, stored, 1f);
        Assert.False(stored.Replacing);
        Assert.Single(reads);
        Assert.Empty(posted);
    }
}
