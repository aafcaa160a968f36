namespace FreeKick.Engine;

// Copies of templates: the tree first, then every component's state, so references inside the copy are remapped.
public sealed partial class World
{
    /// <summary>
    /// Copies a template tree into the world with its components and their field values; references inside the tree
    /// point at the copies, references outside stay. Under a parent the copy keeps the template's local placement; at
    /// the root it takes the template's world placement. Creation hooks of the active copies run before this returns.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = CloneTree(template);
        if (parent is null)
        {
            copy.transform.localPosition = template.transform.position;
            copy.transform.localRotation = template.transform.rotation;
            AdoptTree(copy, true);
        }
        else copy.transform.SetParent(parent, false);
        return copy;
    }

    private static GameObject CloneTree(GameObject template)
    {
        var ctx = new CloneContext();
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneObject(template, ctx, pairs);
        foreach (var (src, dst) in pairs) dst.CopyFrom(src, ctx);
        return root;
    }

    private static GameObject CloneObject(GameObject src, CloneContext ctx, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        dst.activeSelfField = src.activeSelfField;
        ctx.Add(src, dst);
        ctx.Add(src.transform, dst.transform);
        pairs.Add((src.transform, dst.transform));
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Attach(dst);
            dst.components.Add(copy);
            ctx.Add(c, copy);
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.childList)
        {
            if (child.gameObject.destroyed) continue;
            var cc = CloneObject(child.gameObject, ctx, pairs);
            cc.transform.parentField = dst.transform;
            dst.transform.childList.Add(cc.transform);
        }
        return dst;
    }
}
