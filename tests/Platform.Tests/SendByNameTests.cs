/*
 * Checks how SendByName finds and calls methods on the components of an object: by name and
 * argument types, in the order the components were added, whatever the method's access. Each test
 * loads a small parent and child scene through Load, adds receivers that write into a list or
 * StepLog, sends a call and compares what was written. The lookup cache is reached through static
 * MethodLookup calls, so what one test sends can matter to another that uses the same component
 * type.
 */
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Calls by name reach every matching method on an active object, and need no receiver.</summary>
public class SendByNameTests
{
    [Fact]
    public void Every_component_of_the_object_receives_the_call_and_one_without_the_method_is_skipped()
    {
        var (host, o) = Load();
        var calls = new List<string>();
        o.Add(new Controller(calls, "first"));
        // Given a log of its own, so its steps cannot mix with the recorded calls.
        o.Add(new Probe(new StepLog(), "bystander"));
        o.Add(new Controller(calls, "second"));

        o.SendByName("Resetuj", 1);

        Assert.Equal(["first:Resetuj(int 1)", "second:Resetuj(int 1)"], calls);
        Assert.Equal(0, TestScenes.ErrorCount(host));
    }

    /// <summary>
    /// Arguments, then the overload expected to run, or null when none may. A null argument picks
    /// the string overload, as an int cannot hold it. The int and bool pair reaches a private
    /// method.
    /// </summary>
    public static TheoryData<object?[], string?> Calls => new()
    {
        { [3], "Resetuj(int 3)" },
        { ["Easy"], "Resetuj(string Easy)" },
        { [null], "Resetuj(string null)" },
        { [], "Resetuj()" },
        { [2, true], "Resetuj(int 2, bool True)" },
        { [2.5f], null },       // no float overload: nothing, and no exception
        { [1L], null },         // a long is not an int
        { [true, 2], null },    // order matters
        { [1, 2, 3], null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_arguments_choose_the_overload_and_a_call_nothing_matches_is_quietly_dropped(object?[] args, string? expected)
    {
        var (_, o) = Load();
        var calls = new List<string>();
        o.Add(new Controller(calls, "c"));

        o.SendByName("Resetuj", args);

        Assert.Equal(expected is null ? [] : new[] { "c:" + expected }, calls);
    }

    /// <summary>
    /// Misses and hits alternate: a remembered miss for a string must not block the int call, and a
    /// remembered hit for an int must not be used for the string that follows.
    /// </summary>
    [Fact]
    public void A_call_that_found_nothing_does_not_hide_a_later_call_with_other_argument_types()
    {
        var (_, o) = Load();
        var calls = new List<string>();
        o.Add(new IntOnly(calls));

        o.SendByName("Postavi", "text");
        o.SendByName("Postavi", 4);
        o.SendByName("Postavi", "again");
        o.SendByName("Postavi", 5);

        Assert.Equal(["Postavi(4)", "Postavi(5)"], calls);
    }

    [Fact]
    public void Methods_of_base_classes_are_reached_and_an_override_runs_once()
    {
        var (_, o) = Load();
        var calls = new List<string>();
        o.Add(new Derived(calls));

        // The method exists on both Base and Derived, so a lookup that walks up the classes has to
        // treat the override as one method. Hidden is private to Base and must still be found
        // through a Derived.
        o.SendByName("UcitajStatistiku");
        o.SendByName("Hidden", 7);

        Assert.Equal(["derived UcitajStatistiku", "base Hidden 7"], calls);
    }

    public static TheoryData<string> SilentTargets => ["self inactive", "parent inactive", "destroyed"];

    [Theory]
    [MemberData(nameof(SilentTargets))]
    public void An_object_that_is_not_active_in_the_hierarchy_receives_nothing(string how)
    {
        var (host, o) = Load();
        var calls = new List<string>();
        o.Add(new Controller(calls, "c"));
        switch (how)
        {
            case "self inactive":
                o.Deactivate();
                break;
            case "parent inactive":
                o.Parent!.Deactivate();
                break;
            default:
                o.Destroy();
                break;
        }

        o.SendByName("Resetuj", 1);

        Assert.Empty(calls);
        Assert.Equal(0, TestScenes.ErrorCount(host));
    }

    /// <summary>
    /// Activity is checked again between receivers, not just once before the first: the first one
    /// records its call, turns the object off, and the second gets nothing.
    /// </summary>
    [Fact]
    public void A_receiver_that_deactivates_its_object_ends_the_delivery()
    {
        var (_, o) = Load();
        var calls = new List<string>();
        o.Add(new Controller(calls, "first") { DeactivateOnCall = true });
        o.Add(new Controller(calls, "second"));

        o.SendByName("Resetuj", 1);

        Assert.Equal(["first:Resetuj(int 1)"], calls);
    }

    [Fact]
    public void An_object_activated_in_the_same_call_receives_it_after_its_creation_step_and_before_its_start()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w =>
        {
            var multi = w.CreateObject("Multiplayer");
            multi.Add(new Receiver(log));
            // Turned off while the scene is being built, so the creation step does not run then,
            // nor in the frame that follows.
            multi.Deactivate();
        });
        host.RunFrame();
        var multi = host.World.Find("Multiplayer")!;

        // Activation runs the creation step at once, so the call finds a created component; start
        // still waits for the next frame.
        multi.Activate();
        multi.SendByName("Resetuj", 1);
        host.RunFrame();

        Assert.Equal("r.create, Resetuj 1, r.start, r.frame", log.ToString());
    }

    [Fact]
    public void A_fault_in_the_receiver_reaches_the_caller_as_itself()
    {
        var (_, o) = Load();
        o.Add(new Faulty());
        // Assert.Throws accepts the exact type only, so the TargetInvocationException that
        // reflection wraps around a fault would fail here.
        var e = Assert.Throws<FormatException>(() => o.SendByName("Fail"));
        Assert.Equal("bad number", e.Message);
    }

    [Fact]
    public void Look_ups_are_remembered_per_argument_types()
    {
        var (_, o) = Load();
        o.Add(new CacheProbe());
        // Holds only while no other test sends this name to CacheProbe, which is why the type is
        // used here alone.
        Assert.False(MethodLookup.IsCached(typeof(CacheProbe), "Go", 1));

        o.SendByName("Go", 1);

        Assert.True(MethodLookup.IsCached(typeof(CacheProbe), "Go", 1));
        Assert.False(MethodLookup.IsCached(typeof(CacheProbe), "Go", "one"));
    }

    /// <summary>
    /// The target sits under a parent so that a test can deactivate either of them. No frame is
    /// run, so components added later have not started.
    /// </summary>
    private static (Pellwyn.Platform.Headless.HeadlessHost, SceneObject) Load()
    {
        var host = TestScenes.Load(w => w.CreateObject("Parent").CreateChild("Target"));
        return (host, host.World.Find("Parent/Target")!);
    }

    /// <summary>
    /// Offers overloads that differ in count and type of arguments, with none for float or long.
    /// Each entry names the instance and the overload that ran.
    /// </summary>
    private sealed class Controller(List<string> calls, string name) : Component
    {
        public bool DeactivateOnCall { get; init; }

        public void Resetuj(int tez)
        {
            // Recorded before the deactivation, so the call that ends the delivery still shows.
            calls.Add($"{name}:Resetuj(int {tez})");
            if (DeactivateOnCall)
                Object.Deactivate();
        }

        public void Resetuj(string? level) => calls.Add($"{name}:Resetuj(string {level ?? "null"})");

        public void Resetuj() => calls.Add($"{name}:Resetuj()");

        private void Resetuj(int tez, bool now) => calls.Add($"{name}:Resetuj(int {tez}, bool {now})");

        public void Unused() => Resetuj(0, false);
    }

    private sealed class IntOnly(List<string> calls) : Component
    {
        public void Postavi(int n) => calls.Add($"Postavi({n})");
    }

    private class Base(List<string> calls) : Component
    {
        protected List<string> Calls { get; } = calls;

        public virtual void UcitajStatistiku() => Calls.Add("base UcitajStatistiku");

        private void Hidden(int n) => Calls.Add("base Hidden " + n);

        public void UseHidden() => Hidden(0);
    }

    private sealed class Derived(List<string> calls) : Base(calls)
    {
        public override void UcitajStatistiku() => Calls.Add("derived UcitajStatistiku");
    }

    /// <summary>
    /// Writes the call into the same log as the component steps, which lets one string show where
    /// it falls among them.
    /// </summary>
    private sealed class Receiver(StepLog log) : Probe(log, "r")
    {
        public void Resetuj(int tez) => Log.Add("Resetuj " + tez);
    }

    private sealed class Faulty : Component
    {
        public void Fail() => throw new FormatException("bad number");
    }

    private sealed class CacheProbe : Component
    {
        public void Go(int n) => _ = n;
    }
}
