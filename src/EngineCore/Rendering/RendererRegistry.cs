namespace EngineCore;

/// <summary>The enabled renderers, in the order cameras draw them.</summary>
internal static class RendererRegistry
{
    private static readonly List<Renderer> s_all = [];
    private static readonly List<Renderer> s_sorted = [];
    private static readonly Comparison<Renderer> s_order = Compare;
    private static long s_sequence;

    public static void Add(Renderer r)
    {
        if (s_all.Contains(r)) return;
        r.Sequence = ++s_sequence;
        s_all.Add(r);
    }

    public static void Remove(Renderer r) => s_all.Remove(r);

    /// <summary>The renderers sorted for drawing: order, then far to near, then the order they were enabled.</summary>
    public static List<Renderer> Sorted()
    {
        s_sorted.Clear();
        s_sorted.AddRange(s_all);
        s_sorted.Sort(s_order);
        return s_sorted;
    }

    public static void Reset()
    {
        s_all.Clear();
        s_sorted.Clear();
        s_sequence = 0;
    }

    private static int Compare(Renderer a, Renderer b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
