using MilkRun.Engine;
using MilkRun.Engine.UI;

namespace MilkRun.Content.Screens;

/// <summary>
/// Keeps a screen laid out as its builder lays it out for the screen's size, for a layout that anchors can't
/// follow (a grid of level buttons that turns into rows on a narrow or portrait window). On a new screen size
/// every UI element takes the place, size and size of type it has in a copy of the screen built for that size, in place: no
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
        foreach (var model in built.objects)
        {
            if (model.parent is not null || model.GetComponent<Canvas>() is not { } shape)
                continue;
            foreach (var live in Scene.objects)
            {
                if (live.parent is null && !live.IsDestroyed && live.name == model.name && live.GetComponent<Canvas>() is { } canvas)
                {
                    canvas.scaleFactor = shape.scaleFactor;
                    MatchChildren(live, model);
                    break;
                }
            }
        }
    }

    // Children pair up by name, and among children of one name by their order; as built, they pair up one to one.
    private static void MatchChildren(SceneObject live, SceneObject model)
    {
        var mine = live.children;
        var theirs = model.children;
        bool asBuilt = mine.Count == theirs.Count;
        for (int i = 0; asBuilt && i < mine.Count; i++)
            asBuilt = mine[i].name == theirs[i].name;
        for (int i = 0; i < mine.Count; i++)
        {
            var twin = asBuilt ? theirs[i] : NthOfName(theirs, mine[i].name, SameNameBefore(mine, i));
            if (twin is null)
                continue;
            Match(mine[i], twin);
            MatchChildren(mine[i], twin);
        }
    }

    private static int SameNameBefore(IReadOnlyList<SceneObject> children, int index)
    {
        int n = 0;
        for (int i = 0; i < index; i++)
            if (children[i].name == children[index].name)
                n++;
        return n;
    }

    private static SceneObject? NthOfName(IReadOnlyList<SceneObject> children, string name, int n)
    {
        foreach (var c in children)
            if (c.name == name && n-- == 0)
                return c;
        return null;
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
        // A smaller button has smaller type: the label's size is part of the layout.
        if (live.GetComponent<UIText>() is { } text && model.GetComponent<UIText>() is { } modelText)
            text.fontSize = modelText.fontSize;
    }
}
