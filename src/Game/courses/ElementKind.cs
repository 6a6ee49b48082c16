using System.Numerics;
using TwinOars.Engine.Core;

namespace Courses;

/// <summary>One element of a course as its level file gives it, checked. Each kind has its own record.</summary>
public abstract record CourseElement;

/// <summary>
/// A kind of course element: the "kind" it is written as in a level file, how it is read and checked, how much
/// room its colliders take for the crowding check, how it is built and what steering round it needs to know.
/// Each kind lives in one file under elements/ and registers itself in <see cref="ElementKinds"/>.
/// </summary>
/// <param name="name">The element's "kind" in a level file.</param>
/// <param name="buildOrder">Kinds are built in this order, each under its own parent; a new kind takes the next number.</param>
public abstract class ElementKind(string name, int buildOrder)
{
    public string Name { get; } = name;

    public int BuildOrder { get; } = buildOrder;

    /// <summary>
    /// Entries of the kind as a level file writes them, placed on the warm-up course (a river 10 m wide from
    /// [0, 0] through [0, 20] to [5, 40], style material "rock"); tests build every one.
    /// </summary>
    public abstract IReadOnlyList<string> Samples { get; }

    /// <summary>Reads one element; throws naming the field at the first problem.</summary>
    internal abstract CourseElement Read(ElementReader e);

    /// <summary>The centre and half extents of the element's colliders, or null when it has none.</summary>
    internal abstract (Vector3 Centre, Vector3 HalfExtents)? Footprint(CourseElement element);

    /// <summary>Whether <paramref name="element"/> is of this kind.</summary>
    internal abstract bool Handles(CourseElement element);

    /// <summary>Builds the course's elements of this kind under <paramref name="root"/>.</summary>
    internal abstract void Build(GameObject root, IReadOnlyList<CourseElement> all, CourseParts parts);
}

/// <summary>
/// A kind whose elements are records of type <typeparamref name="T"/>, built one by one under a parent named
/// <see cref="GroupName"/>, made only when the course has any of them.
/// </summary>
internal abstract class ElementKind<T>(string name, int buildOrder, string groupName) : ElementKind(name, buildOrder) where T : CourseElement
{
    /// <summary>The parent its elements go under.</summary>
    protected string GroupName { get; } = groupName;

    /// <summary>Whether the parent is made even on a course without any of the kind.</summary>
    protected virtual bool AlwaysGrouped => false;

    protected abstract T ReadElement(ElementReader e);

    protected abstract (Vector3 Centre, Vector3 HalfExtents)? FootprintOf(T element);

    protected abstract void BuildElement(GameObject group, int index, T element, CourseParts parts);

    internal sealed override CourseElement Read(ElementReader e) => ReadElement(e);

    internal sealed override (Vector3 Centre, Vector3 HalfExtents)? Footprint(CourseElement element) => FootprintOf((T)element);

    internal sealed override bool Handles(CourseElement element) => element is T;

    internal override void Build(GameObject root, IReadOnlyList<CourseElement> all, CourseParts parts)
    {
        GameObject? group = AlwaysGrouped ? root.CreateChild(GroupName) : null;
        int index = 0;
        foreach (var e in all)
        {
            if (e is not T element) continue;
            group ??= root.CreateChild(GroupName);
            BuildElement(group, index++, element, parts);
        }
    }
}
