/*
 * Checks what a template must not do and what a copy of it must do. The tests build a template in
 * a headless world, usually with children and components, call Copy, and compare the two trees or
 * read the order of steps from a StepLog. Three small components at the end serve as material: one
 * holds plain data, one holds references into and out of the tree, and one runs a hit test while
 * it is being created. Together they pin down that a copy owns its components, that inner
 * references are redirected, and that creation happens inside the Copy call.
 */
using System.Numerics;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Templates stay outside the scene; copies of them are ordinary scene objects.</summary>
public class TemplateTests
{
    [Fact]
    public void A_template_is_never_drawn_stepped_found_by_tag_or_hit()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w => w.CreateObject("Camera").Add<Camera>());
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        var template = host.World.CreateTemplate("Iks");
        template.Tag = "Mark";
        template.Add(new Probe(log, "template"));
        template.Add<SpriteRenderer>().Sprite = TestScenes.MakeSprite("iks");
        template.Add<BoxCollider>();
        // A child made under a template becomes part of it, so the child's probe must stay silent
        // and its tag unfound as well.
        var child = host.World.CreateObject("Shadow", template);
        child.Tag = "Mark";
        child.Add(new Probe(log, "child"));

        // Three frames give creation, start and frame steps the chance to happen; the empty log
        // shows that none of them did for the template or its child.
        host.RunFrames(3);

        Assert.Empty(log.Entries);
        Assert.Empty(renderer.Textures);
        Assert.Null(host.World.FindWithTag("Mark"));
        Assert.Null(host.World.HitTestPoint(Vector2.Zero));
        Assert.Null(host.World.Find("Iks"));
        Assert.True(child.IsTemplate);
        Assert.False(template.IsActiveInHierarchy);
    }

    [Fact]
    public void A_copy_carries_tag_local_transform_children_and_its_own_copies_of_the_components()
    {
        var host = TestScenes.Load(w => w.CreateObject("Camera").Add<Camera>());
        var w = host.World;
        var template = w.CreateTemplate("Iks");
        template.Tag = "Mark";
        template.Transform.LocalPosition = new Vector3(1, 2, -1);
        template.Transform.LocalRotation = 0.5f;
        template.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0f);
        var sr = template.Add<SpriteRenderer>();
        sr.Sprite = TestScenes.MakeSprite("iks");
        sr.SortOrder = 3;
        var settings = template.Add<Settings>();
        settings.Numbers.Add(7);
        settings.Label = "x";
        var hidden = w.CreateObject("Hidden", template);
        hidden.Deactivate();
        hidden.Add(new Probe(new StepLog(), "hidden"));

        var field = w.CreateObject("Polje4");
        field.Transform.LocalPosition = new Vector3(5, 5, 0);
        // The parent sits at (5, 5, 0) while the template's local position is (1, 2, -1). The copy
        // must keep the local values under its new parent, not be adjusted to hold a world
        // position.
        var copy = w.Copy(template, field);

        Assert.False(copy.IsTemplate);
        Assert.Same(field, copy.Parent);
        Assert.Equal("Iks", copy.Name);
        Assert.Equal("Mark", copy.Tag);
        Assert.Same(copy, w.FindWithTag("Mark"));
        Assert.Equal(template.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(template.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(template.Transform.LocalScale, copy.Transform.LocalScale);

        var copiedRenderer = copy.Require<SpriteRenderer>();
        Assert.NotSame(sr, copiedRenderer);
        // The component is duplicated but the sprite it refers to is shared, since the sprite is
        // not part of the copied tree.
        Assert.Same(sr.Sprite, copiedRenderer.Sprite);
        Assert.Equal(3, copiedRenderer.SortOrder);
        // Writing to the copy and reading the template back shows that the two renderers keep
        // separate state.
        copiedRenderer.SortOrder = 9;
        Assert.Equal(3, sr.SortOrder);

        var copiedSettings = copy.Require<Settings>();
        Assert.NotSame(settings, copiedSettings);
        Assert.Equal("x", copiedSettings.Label);
        Assert.Same(copy, copiedSettings.Object);
        Assert.Same(template, settings.Object);

        var copiedHidden = Assert.Single(copy.Children);
        Assert.False(copiedHidden.IsActive);
        // The hidden child was copied inactive, so its component is attached but its creation step
        // has not run. The template's own component stays at the same stage because templates are
        // not stepped.
        Assert.Equal(ComponentStage.Attached, copiedHidden.Require<Probe>().Stage);
        Assert.Equal(ComponentStage.Attached, template.Require<Settings>().Stage);
    }

    [Fact]
    public void A_copy_on_an_active_parent_is_created_inside_the_copy_call_and_started_next_frame()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w =>
        {
            w.CreateObject("Board");
            w.CreateObject("Closed").Deactivate();
        });
        // This frame takes the scene past its first one, so the copies below are made in a running
        // world.
        host.RunFrame();
        var w = host.World;
        var template = w.CreateTemplate("Oks");
        template.Add(new Probe(log, "oks"));
        w.CreateObject("Ring", template).Add(new Probe(log, "ring"));

        w.Copy(template, w.Find("Board"));
        // No frame has run since the copy, so both entries were written before Copy returned,
        // parent first.
        Assert.Equal("oks.create, ring.create", log.ToString());

        // Under an inactive parent the copy is made but not created, so the log is unchanged.
        var sleeping = w.Copy(template, w.Find("Closed"));
        Assert.Equal("oks.create, ring.create", log.ToString());

        log.Clear();
        host.RunFrame();
        // Both starts come before either frame step, so in its first frame a copied object can
        // rely on the whole copied tree having started. The sleeping copy adds nothing.
        Assert.Equal("oks.start, ring.start, oks.frame, ring.frame", log.ToString());

        log.Clear();
        // Activating the parent runs the delayed creation steps at once, again without a frame in
        // between.
        sleeping.Parent!.Activate();
        Assert.Equal("oks.create, ring.create", log.ToString());
    }

    /// <summary>
    /// The root's creation step looks for the collider of a child, which succeeds only if the whole
    /// tree is in place and can be hit before the first creation step runs. Creating objects one by
    /// one while copying would leave SeenInCreation null.
    /// </summary>
    [Fact]
    public void A_copy_sees_its_whole_tree_in_its_creation_step()
    {
        var host = TestScenes.Load(_ => { });
        var w = host.World;
        var template = w.CreateTemplate("Field");
        var looker = template.Add<HitLooker>();
        w.CreateObject("Pad", template).Add<BoxCollider>();

        var copy = w.Copy(template);

        Assert.Same(copy.Children[0], copy.Require<HitLooker>().SeenInCreation);
        // The template's own component never ran its creation step, and the copy did not write its
        // result back.
        Assert.Null(looker.SeenInCreation);
    }

    [Fact]
    public void References_inside_a_copied_tree_point_into_the_copy_and_references_outside_it_stay()
    {
        var host = TestScenes.Load(w =>
        {
            var canvas = TestScenes.Canvas(w);
            canvas.Add<ToggleGroup>();
        });
        var w = host.World;
        var outsideGroup = w.Find("Canvas")!.Require<ToggleGroup>();
        var outside = w.Find("Canvas")!;

        var template = w.CreateTemplate("Theme Toggle");
        template.Add<UiRect>();
        var background = template.Add<UiImage>();
        var check = w.CreateObject("Check", template);
        var checkImage = check.Add<UiImage>();
        var toggle = template.Add<Toggle>();
        // The two image references point inside the template and must be redirected in each copy;
        // the group lies outside it and must stay the same object.
        toggle.TargetImage = background;
        toggle.OnGraphic = checkImage;
        toggle.Group = outsideGroup;
        var links = template.Add<Links>();
        links.Child = check;
        links.ChildTransform = check.Transform;
        links.Outside = outside;

        var a = w.Copy(template, outside);
        var b = w.Copy(template, outside);

        var ta = a.Require<Toggle>();
        Assert.Same(a.Require<UiImage>(), ta.TargetImage);
        Assert.Same(a.Children[0].Require<UiImage>(), ta.OnGraphic);
        Assert.Same(outsideGroup, ta.Group);
        Assert.Same(a.Children[0], a.Require<Links>().Child);
        Assert.Same(a.Children[0].Transform, a.Require<Links>().ChildTransform);
        Assert.Same(outside, a.Require<Links>().Outside);
        // Redirecting happens on the copies only: the template still links to its own child.
        Assert.Same(check, links.Child);

        // Both copies joined the group (the template's toggle did too), so turning one on turns the other off.
        var tb = b.Require<Toggle>();
        ta.IsOn = true;
        tb.IsOn = true;
        Assert.False(ta.IsOn);
        Assert.Contains(ta, outsideGroup.Toggles);
        Assert.Contains(tb, outsideGroup.Toggles);
    }

    [Fact]
    public void A_copied_group_keeps_its_own_toggles()
    {
        var host = TestScenes.Load(w => TestScenes.Canvas(w));
        var w = host.World;
        var template = w.CreateTemplate("Row");
        var group = template.Add<ToggleGroup>();
        for (var i = 0; i < 2; i++)
        {
            // Each toggle joins the template's group, so both the group's list and the toggles'
            // Group references have to be rebuilt for the copy.
            var t = w.CreateObject("T" + i, template).Add<Toggle>();
            t.Group = group;
        }

        var copy = w.Copy(template, w.Find("Canvas"));

        var copiedGroup = copy.Require<ToggleGroup>();
        Assert.Equal(2, group.Toggles.Count);
        // The copied group lists exactly the copied toggles, in child order. Had the template's
        // toggles been carried over too, there would be four entries.
        Assert.Equal(copy.Children.Select(c => c.Require<Toggle>()), copiedGroup.Toggles);
        Assert.All(copiedGroup.Toggles, t => Assert.Same(copiedGroup, t.Group));
        copiedGroup.Toggles[0].IsOn = true;
        copiedGroup.Toggles[1].IsOn = true;
        Assert.False(copiedGroup.Toggles[0].IsOn);
        // Toggle 1 was turned on in the copy only; the template's toggle 1 is still off, so the
        // groups do not share state.
        Assert.False(group.Toggles[1].IsOn);
    }

    [Fact]
    public void A_copy_of_a_button_has_no_listeners_of_the_original()
    {
        var host = TestScenes.Load(w => TestScenes.Canvas(w));
        var w = host.World;
        var template = w.CreateTemplate("Button");
        template.Add<UiRect>();
        var clicks = 0;
        // The listener is attached to the template's button alone. If Copy carried event
        // subscriptions over, the click on the copy would raise the count to 1.
        template.Add<Button>().Click += () => clicks++;

        var copy = w.Copy(template, w.Find("Canvas"));
        copy.Require<Button>().PerformClick();

        Assert.Equal(0, clicks);
    }

    private sealed class Settings : Component
    {
        public List<int> Numbers { get; } = [];

        public string Label { get; set; } = "";
    }

    /// <summary>
    /// Uses public fields where the settings class uses properties, so references held in fields
    /// are covered by the redirecting too.
    /// </summary>
    private sealed class Links : Component
    {
        public SceneObject? Child;
        public Transform? ChildTransform;
        public SceneObject? Outside;
    }

    /// <summary>Looks for the collider of its child in its creation step.</summary>
    private sealed class HitLooker : Component
    {
        public SceneObject? SeenInCreation { get; private set; }

        protected override void OnCreate() => SeenInCreation = World.HitTestPoint(Vector2.Zero)?.Object;
    }
}
