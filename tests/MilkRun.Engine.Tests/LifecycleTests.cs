/*
 * Pins down when components start and update, when destroyed objects disappear, how errors in
 * updates are contained, and what lookups and template copies return. Tests build a scene on a
 * HeadlessHost, advance it with Step and compare the calls a Probe recorded. Entries read as
 * call@frame, with frame 1 being the first one stepped.
 */
using MilkRun.Engine.Hosting;

namespace MilkRun.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The frame length matters only where a delay is measured; the other tests count frames and
    /// keep the default.
    /// </summary>
    private static HeadlessHost NewHost(float frameSeconds = 0.05f)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        host.Engine.NewScene();
        return host;
    }

    [Fact]
    public void Start_runs_once_before_the_first_update()
    {
        var host = NewHost();
        var probe = host.Scene.CreateObject("a").AddComponent<Probe>();
        host.Step(2);
        Assert.Equal(["start@1", "update@1", "update@2"], probe.calls);
    }

    [Fact]
    public void An_object_hidden_at_scene_start_starts_when_first_shown_and_only_once()
    {
        var host = NewHost();
        var parent = host.Scene.CreateObject("parent");
        var child = host.Scene.CreateObject("child", parent);
        var probe = child.AddComponent<Probe>();
        parent.SetActive(false);
        host.Step(2);
        Assert.Empty(probe.calls);

        parent.SetActive(true);
        host.Step();
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();
        // Frames 1 and 2 pass hidden, frame 3 starts and updates, frame 4 is hidden again, and
        // frame 5 updates without a second start.
        Assert.Equal(["start@3", "update@3", "update@5"], probe.calls);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_one()
    {
        var host = NewHost();
        var first = host.Scene.CreateObject("a").AddComponent<Probe>();
        Probe? late = null;
        // The ??= creates the object in the first update only; later updates find it already set.
        first.onUpdate = () => late ??= host.Scene.CreateObject("late").AddComponent<Probe>();
        host.Step(2);
        Assert.Equal(["start@2", "update@2"], late!.calls);
    }

    [Fact]
    public void Removal_happens_at_the_end_of_the_frame_in_which_the_delay_has_passed()
    {
        // A quarter second is exact in binary, so four frames add up to exactly 1.0. Destroy is
        // called after frame 1: three more frames reach 0.75 and the object remains, and the
        // fourth removes it together with its child.
        var host = NewHost(0.25f);
        var obj = host.Scene.CreateObject("doomed");
        var child = host.Scene.CreateObject("child", obj);
        obj.AddComponent<Probe>();
        host.Step();
        obj.Destroy(1.0f);
        host.Step(3);
        Assert.NotNull(host.Scene.Find("doomed"));
        host.Step();
        Assert.Null(host.Scene.Find("doomed"));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void An_error_in_an_update_is_logged_with_its_stack_and_everything_else_goes_on()
    {
        var host = NewHost();
        var failing = host.Scene.CreateObject("bad").AddComponent<Probe>();
        failing.onUpdate = () => throw new InvalidOperationException("boom");
        // Created after the failing component, so its calls show that the update loop carries on
        // past the exception.
        var healthy = host.Scene.CreateObject("good").AddComponent<Probe>();
        host.Step(2);

        Assert.Equal(["start@1", "update@1", "update@2"], healthy.calls);
        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0].Text);
        // The throwing lambda belongs to this class, so its name appears in the logged text only
        // if the stack trace is included.
        Assert.Contains(nameof(LifecycleTests), errors[0].Text);
    }

    [Fact]
    public void Lookups_find_subclasses_and_respect_hidden_descendants()
    {
        var host = NewHost();
        var root = host.Scene.CreateObject("root");
        var hidden = host.Scene.CreateObject("hidden", root);
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeHidden: true));
        Assert.NotNull(root.GetComponentInChildren<Component>(includeHidden: true));
        Assert.Same(hidden, host.Scene.Find("hidden"));
    }

    [Fact]
    public void A_copy_of_a_template_points_at_its_own_parts_and_owns_its_material()
    {
        var host = NewHost();
        var template = host.Scene.CreateObject("trap");
        var flame = host.Scene.CreateObject("flame", template);
        var renderer = flame.AddComponent<Rendering.MeshRenderer>();
        renderer.material = new Rendering.Material("fire", Color.Red);
        var linker = template.AddComponent<Linker>();
        // Points at the template's own child; in a copy the field must lead to the copied child
        // instead.
        linker.target = flame;

        var copy = host.Scene.Instantiate(template, new System.Numerics.Vector3(3, 4, 0), System.Numerics.Quaternion.Identity);
        var copiedFlame = copy.FindChild("flame")!;
        // Repainting the copy must leave the template's material red, so the two cannot share one
        // instance.
        copiedFlame.GetComponent<Rendering.MeshRenderer>()!.material.color = Color.Black;

        Assert.Same(copiedFlame, copy.GetComponent<Linker>()!.target);
        Assert.Equal(Color.Red, renderer.material.color);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), copiedFlame.transform.position);
    }

    private sealed class Linker : Component
    {
        public SceneObject? target;
    }
}
