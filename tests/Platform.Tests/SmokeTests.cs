/*
 * Checks the basic component life cycle on a headless host: a nested Probe appends each step to a
 * list, which shows creation happening inside LoadScene, start once in the first frame, and a
 * per-frame step in both frames.
 */
using System.Numerics;
using Pellwyn.Platform.Headless;

namespace Pellwyn.Platform.Tests;

public class SmokeTests
{
    [Fact]
    public void A_scene_loads_and_its_component_steps_run_in_order()
    {
        var host = new HeadlessHost();
        var seen = new List<string>();
        host.World.RegisterScene("S", w => w.CreateObject("A").Add(new Probe(seen)));
        host.LoadScene("S");
        Assert.Equal(["create"], seen);
        host.RunFrames(2);
        Assert.Equal(["create", "start", "frame", "frame"], seen);
    }

    private sealed class Probe(List<string> seen) : Component
    {
        protected override void OnCreate() => seen.Add("create");

        protected override void OnStart() => seen.Add("start");

        protected override void OnFrame() => seen.Add("frame");
    }
}
