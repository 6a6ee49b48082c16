namespace TwinOars.Engine.Core;

/// <summary>
/// One depth-first walk of the loaded scenes (active scene first, sibling order) for every find operation.
/// Objects being destroyed are skipped with their subtrees, inactive ones unless asked. Visitors are structs,
/// so a search allocates nothing of its own.
/// </summary>
internal static class SceneSearch
{
    internal interface IVisitor
    {
        /// <summary>Looks at one object; true ends the walk.</summary>
        bool Visit(GameObject obj);
    }

    public static void Walk<TV>(SceneManager scenes, ref TV visitor, bool includeInactive) where TV : struct, IVisitor
    {
        if (!WalkRoots(scenes.Active, ref visitor, includeInactive)) WalkRoots(scenes.Persistent, ref visitor, includeInactive);
    }

    private static bool WalkRoots<TV>(Scene scene, ref TV visitor, bool includeInactive) where TV : struct, IVisitor
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (WalkObject(roots[i], ref visitor, includeInactive)) return true;
        return false;
    }

    private static bool WalkObject<TV>(GameObject obj, ref TV visitor, bool includeInactive) where TV : struct, IVisitor
    {
        if (obj.IsBeingDestroyed || obj.IsDestroyed) return false;
        if (!includeInactive && !obj.ActiveInHierarchy) return false;
        if (visitor.Visit(obj)) return true;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (WalkObject(children[i].GameObject, ref visitor, includeInactive)) return true;
        return false;
    }

    internal struct FirstComponent<T> : IVisitor where T : class
    {
        public T? Found;
        public bool Visit(GameObject obj) => (Found = obj.GetComponent<T>()) != null;
    }

    internal struct AllComponents<T> : IVisitor where T : class
    {
        public List<T> Results;
        public bool Visit(GameObject obj) { obj.GetComponents(Results); return false; }
    }

    internal struct Tagged : IVisitor
    {
        public string Tag;
        public List<GameObject>? Results; // null: stop at the first
        public GameObject? Found;

        public bool Visit(GameObject obj)
        {
            if (obj.Tag != Tag) return false;
            Found ??= obj;
            Results?.Add(obj);
            return Results is null;
        }
    }
}
