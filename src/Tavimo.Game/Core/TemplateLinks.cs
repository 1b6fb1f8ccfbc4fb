using Tavimo.Engine.Core;

namespace Tavimo.Game.Core;

/// <summary>Finds, in a copy of a template, the object that stands where a template's object stood.</summary>
internal static class TemplateLinks
{
    public static GameObject Map(GameObject reference, GameObject sourceRoot, GameObject copyRoot)
    {
        if (reference is null) return reference!;
        var path = new Stack<int>();
        for (var t = reference.Transform; t != sourceRoot.Transform; t = t.Parent)
        {
            // Not inside the template: the reference is shared, as it is in the template.
            if (t.Parent is null) return reference;
            path.Push(t.SiblingIndex);
        }
        var target = copyRoot.Transform;
        while (path.Count > 0) target = target.GetChild(path.Pop());
        return target.GameObject;
    }
}
