namespace Courses;

/// <summary>
/// Every kind of course element, found by the name a level file gives it. A kind registers itself here from its
/// own file (a line <c>internal static readonly ElementKind Name = Register(new NameKind());</c> in this partial
/// class), so adding one touches nothing else.
/// </summary>
public static partial class ElementKinds
{
    // No initialiser: the kinds' own field initialisers may run first and fill it.
    private static List<ElementKind>? s_registered;
    private static ElementKind[]? s_all;

    /// <summary>Every kind, in build order.</summary>
    public static IReadOnlyList<ElementKind> All => s_all ??= Sorted();

    /// <summary>The kind written as <paramref name="name"/> in a level file, or null.</summary>
    public static ElementKind? Named(string name)
    {
        foreach (var k in All)
            if (k.Name == name) return k;
        return null;
    }

    /// <summary>The kind of <paramref name="element"/>.</summary>
    public static ElementKind KindOf(CourseElement element)
    {
        foreach (var k in All)
            if (k.Handles(element)) return k;
        throw new InvalidOperationException($"no element kind reads {element.GetType().Name}");
    }

    private static ElementKind Register(ElementKind kind)
    {
        (s_registered ??= new()).Add(kind);
        return kind;
    }

    private static ElementKind[] Sorted()
    {
        var kinds = (s_registered ?? []).ToArray();
        Array.Sort(kinds, (a, b) => a.BuildOrder.CompareTo(b.BuildOrder));
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < kinds.Length; i++)
        {
            if (!names.Add(kinds[i].Name)) throw new InvalidOperationException($"two element kinds are named '{kinds[i].Name}'");
            if (i > 0 && kinds[i].BuildOrder == kinds[i - 1].BuildOrder)
                throw new InvalidOperationException($"element kinds '{kinds[i - 1].Name}' and '{kinds[i].Name}' share a build order");
        }
        return kinds;
    }
}
