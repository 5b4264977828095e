using MilkRun.Engine;
using MilkRun.Engine.UI;

namespace MilkRun.Content.Screens;

/// <summary>
/// Keeps a screen laid out as its builder lays it out for the screen's size, for a layout that anchors can't
/// follow (a grid of level buttons that turns into rows on a narrow or portrait window). On a new screen size
/// every UI element takes the place and size it has in a copy of the screen built for that size, in place: no
/// start step runs again and what the player did on the screen stays. An element held to a point of the screen
/// (an anchor) keeps the place the canvas layout gave it, since a start step may have moved it. Elements made
/// after the build, which the copy lacks, keep the canvas layout's places.
/// <para>Its object must be the screen's first, so the elements have their new places before the buttons work
/// out their touch rectangles.</para>
/// </summary>
public sealed class LaidOutAsBuilt : Component
{
    protected override void OnScreenResized()
    {
        if (Engine.BuildUnloaded(Scene.name) is not { } built)
            return;
        var canvases = built.objects.Where(o => o.parent is null && o.GetComponent<Canvas>() is not null).ToList();
        foreach (var live in Scene.objects.ToArray())
        {
            if (live.parent is not null || live.IsDestroyed || live.GetComponent<Canvas>() is not { } canvas)
                continue;
            if (canvases.Find(o => o.name == live.name) is not { } model)
                continue;
            canvas.scaleFactor = model.GetComponent<Canvas>()!.scaleFactor;
            MatchChildren(live, model);
        }
    }

    // Children pair up by name, and among children of one name by their order.
    private static void MatchChildren(SceneObject live, SceneObject model)
    {
        var seen = new Dictionary<string, int>();
        foreach (var child in live.children)
        {
            int n = seen.GetValueOrDefault(child.name);
            seen[child.name] = n + 1;
            var twin = model.children.Where(c => c.name == child.name).ElementAtOrDefault(n);
            if (twin is null)
                continue;
            Match(child, twin);
            MatchChildren(child, twin);
        }
    }

    private static void Match(SceneObject live, SceneObject model)
    {
        var element = live.GetComponent<UIElement>();
        var shape = model.GetComponent<UIElement>();
        if (element?.anchor is null)
            live.transform.localPosition = model.transform.localPosition;
        if (element is not null && shape is not null)
        {
            element.width = shape.width;
            element.height = shape.height;
        }
    }
}
