/*
 * Exercises the engine's start and update lists by hiding, showing, enabling, reparenting, copying
 * and destroying objects between and during frames. The recording components of a test write to
 * one shared list, so its order is the order in which the engine called them. Nothing starts when
 * an object is created: a component's start runs in the first step in which its object is shown,
 * ahead of that frame's updates.
 */
using MilkRun.Engine.Hosting;

namespace MilkRun.Engine.Tests;

/// <summary>
/// The frame loop visits only started, enabled components of shown objects that have a frame update, and changes made
/// during a frame's walk take effect as they would in a walk over every object in creation order.
/// </summary>
public class UpdateListTests
{
    private sealed class Recorder : Component
    {
        public List<string> log = null!;
        public Action? onUpdate;
        public Action? onStart;

        protected override void Start()
        {
            log.Add($"start {gameObject.name}");
            onStart?.Invoke();
        }

        protected override void Update()
        {
            log.Add(gameObject.name);
            onUpdate?.Invoke();
        }
    }

    private sealed class StartOnly : Component
    {
        public int starts;
        protected override void Start() => starts++;
    }

    private static (HeadlessHost host, List<string> log, SceneObject[] objects, Recorder[] recorders) Row(int count)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        host.Engine.NewScene();
        var log = new List<string>();
        var objects = new SceneObject[count];
        var recorders = new Recorder[count];
        for (int i = 0; i < count; i++)
        {
            // Names run a, b, c in creation order, so the order of names in the log tells the
            // order of the walk.
            objects[i] = host.Scene.CreateObject(((char)('a' + i)).ToString());
            recorders[i] = objects[i].AddComponent(new Recorder { log = log });
        }
        return (host, log, objects, recorders);
    }

    /// <summary>
    /// Clears the list first, so starts and updates of earlier steps drop out, and returns a copy
    /// that the next clearing cannot empty.
    /// </summary>
    private static List<string> Frame(HeadlessHost host, List<string> log)
    {
        log.Clear();
        host.Step();
        return log.ToList();
    }

    [Fact]
    public void An_object_shown_again_updates_in_its_creation_place()
    {
        var (host, log, o, _) = Row(3);
        host.Step();
        o[0].SetActive(false);
        Assert.Equal(["b", "c"], Frame(host, log));
        o[0].SetActive(true);
        Assert.Equal(["a", "b", "c"], Frame(host, log));
    }

    /// <summary>
    /// Objects 0 to 3 are named a to d; b appears twice because the test gives it a second
    /// recorder. For example, when c (2) shows a (0), the walk has already passed a's place, so
    /// that frame logs only b, b, c, d.
    /// </summary>
    public static TheoryData<string, int, int, string, string[]> MidFrameCases => new()
    {
        // name, object whose update acts, object acted on, action, updates seen in that frame
        { "hiding a later object stops it this frame", 0, 2, "hide", ["a", "b", "b", "d"] },
        { "showing a later object updates it this frame", 0, 2, "show", ["a", "b", "b", "c", "d"] },
        { "showing an earlier object updates it from the next frame", 2, 0, "show", ["b", "b", "c", "d"] },
        { "hiding its own object still updates the object's other components", 1, 1, "hide", ["a", "b", "b", "c", "d"] },
        { "disabling a later component stops it this frame", 0, 3, "disable", ["a", "b", "b", "c"] },
        { "enabling a later component updates it this frame", 0, 3, "enable", ["a", "b", "b", "c", "d"] },
    };

    [Theory]
    [MemberData(nameof(MidFrameCases))]
    public void Changes_made_during_the_updates_take_effect_as_a_walk_in_creation_order_meets_them(
        string name, int actor, int target, string action, string[] expected)
    {
        var (host, log, o, r) = Row(4);
        // A second updating component on b, after its first.
        o[1].AddComponent(new Recorder { log = log });
        // This step uses up the starts; the one after the set-up leaves the target hidden or
        // disabled for a whole frame before the acting frame.
        host.Step();
        if (action == "show")
            o[target].SetActive(false);
        if (action == "enable")
            r[target].enabled = false;
        host.Step();
        r[actor].onUpdate = () =>
        {
            switch (action)
            {
                case "hide": o[target].SetActive(false); break;
                case "show": o[target].SetActive(true); break;
                case "disable": r[target].enabled = false; break;
                case "enable": r[target].enabled = true; break;
            }
            r[actor].onUpdate = null;
        };
        Assert.True(expected.SequenceEqual(Frame(host, log)), $"{name}: {string.Join(" ", log)}");
    }

    [Fact]
    public void A_start_step_that_shows_a_later_hidden_object_starts_it_in_the_same_frame()
    {
        var (host, log, o, r) = Row(3);
        o[2].SetActive(false);
        // c is shown from a's start, before the walk over starts has reached c's place, and
        // updates begin only after the last start.
        r[0].onStart = () => o[2].SetActive(true);
        Assert.Equal(["start a", "start b", "start c", "a", "b", "c"], Frame(host, log));
    }

    [Fact]
    public void Hidden_objects_and_components_without_a_frame_update_are_not_listed()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        host.Engine.NewScene();
        var log = new List<string>();
        var hiddenParent = host.Scene.CreateObject("hidden");
        hiddenParent.SetActive(false);
        var still = new List<StartOnly>();
        for (int i = 0; i < 1000; i++)
        {
            host.Scene.CreateObject("child" + i, hiddenParent).AddComponent(new Recorder { log = log });
            still.Add(host.Scene.CreateObject("still" + i).AddComponent<StartOnly>());
        }
        // The first number counts components waiting to start, the second those updated each
        // frame. Only the 1000 still objects wait: the recorders under the hidden parent are left
        // out, though never hidden themselves.
        Assert.Equal((1000, 0), host.Scene.ScheduledCounts);
        host.Step(3);
        // Having started, a component without a frame update leaves the first list and does not
        // enter the second.
        Assert.Equal((0, 0), host.Scene.ScheduledCounts);
        Assert.All(still, s => Assert.Equal(1, s.starts));
        Assert.Empty(log);

        // A child moved out from under the hidden parent starts, and updates, from then on.
        var child = hiddenParent.children[0];
        child.SetParent(null);
        host.Step();
        Assert.Equal(["start child0", "child0"], log);
        Assert.Equal((0, 1), host.Scene.ScheduledCounts);

        // Removed objects leave the lists.
        child.Destroy();
        host.Step();
        Assert.Equal((0, 0), host.Scene.ScheduledCounts);
    }

    [Fact]
    public void A_copy_of_a_hidden_template_starts_when_shown()
    {
        var (host, log, o, _) = Row(1);
        o[0].SetActive(false);
        host.Step();
        // The template was hidden before its first step, so it has never started; the copy is
        // hidden too, keeps the name a and logs to the same list.
        var copy = host.Scene.Instantiate(o[0], default, System.Numerics.Quaternion.Identity);
        Assert.Empty(Frame(host, log));
        copy.SetActive(true);
        Assert.Equal(["start a", "a"], Frame(host, log));
    }
}
