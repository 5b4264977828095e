namespace MilkRun.Engine.UI;

/// <summary>The order in which a scene's UI is drawn: canvases by sorting order (ties in creation order), each canvas's elements depth first.</summary>
public static class UIDrawOrder
{
    /// <summary>Fills a list with the shown UI elements in drawing order, back to front; <paramref name="canvases"/> is scratch space.</summary>
    public static void Collect(Scene scene, List<UIElement> into, List<Canvas> canvases)
    {
        into.Clear();
        canvases.Clear();
        // Index loops: the lists are read through interfaces, whose enumerators would make garbage every frame.
        var objects = scene.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.activeInHierarchy || o.GetComponent<Canvas>() is not { } canvas || HasCanvasAncestor(o))
                continue;
            // Inserting after every canvas of an equal order keeps them in creation order.
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].sortingOrder > canvas.sortingOrder)
                at--;
            canvases.Insert(at, canvas);
        }
        for (int i = 0; i < canvases.Count; i++)
            CollectFrom(canvases[i].gameObject, into);
    }

    private static bool HasCanvasAncestor(SceneObject o)
    {
        for (var p = o.parent; p is not null; p = p.parent)
            if (p.GetComponent<Canvas>() is not null)
                return true;
        return false;
    }

    private static void CollectFrom(SceneObject o, List<UIElement> into)
    {
        if (!o.activeSelf)
            return;
        if (o.GetComponent<UIElement>() is { } element)
            into.Add(element);
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
            CollectFrom(children[i], into);
    }
}
