namespace LuaKit.Modules.Skiplist;

/// <summary>A sorted set as a skip list with spans: members ordered by score, ties by member bytes, ranks from 1.</summary>
/// <remarks>The same member may be inserted more than once; each insert adds a node, as the sorted-set module does.</remarks>
internal sealed class SkipList
{
    private const int MaxLevel = 32;

    internal sealed class Node
    {
        public readonly double Score;
        public readonly byte[] Member;
        public Node? Backward;
        public readonly Node?[] Forward;
        public readonly long[] Span;

        public Node(int level, double score, byte[] member)
        {
            Score = score;
            Member = member;
            Forward = new Node?[level];
            Span = new long[level];
        }
    }

    private readonly Node _header = new(MaxLevel, 0, Array.Empty<byte>());
    private Node? _tail;
    private int _level = 1;

    /// <summary>The number of nodes.</summary>
    public long Count { get; private set; }

    /// <summary>The first node (rank 1), or null when empty.</summary>
    public Node? First => _header.Forward[0];

    private static int Compare(double s1, byte[] m1, double s2, byte[] m2)
    {
        if (s1 < s2) return -1;
        if (s1 > s2) return 1;
        return m1.AsSpan().SequenceCompareTo(m2);
    }

    private static int RandomLevel()
    {
        int level = 1;
        while (level < MaxLevel && (Random.Shared.Next() & 0xFFFF) < 0xFFFF / 4) level++;
        return level;
    }

    /// <summary>Adds a node for (<paramref name="score"/>, <paramref name="member"/>).</summary>
    public void Insert(double score, byte[] member)
    {
        var update = new Node[MaxLevel];
        var rank = new long[MaxLevel];
        var x = _header;
        for (int i = _level - 1; i >= 0; i--)
        {
            rank[i] = i == _level - 1 ? 0 : rank[i + 1];
            while (x.Forward[i] is { } f && Compare(f.Score, f.Member, score, member) < 0)
            {
                rank[i] += x.Span[i];
                x = f;
            }
            update[i] = x;
        }
        int level = RandomLevel();
        if (level > _level)
        {
            for (int i = _level; i < level; i++)
            {
                rank[i] = 0;
                update[i] = _header;
                update[i].Span[i] = Count;
            }
            _level = level;
        }
        var node = new Node(level, score, member);
        for (int i = 0; i < level; i++)
        {
            node.Forward[i] = update[i].Forward[i];
            update[i].Forward[i] = node;
            node.Span[i] = update[i].Span[i] - (rank[0] - rank[i]);
            update[i].Span[i] = rank[0] - rank[i] + 1;
        }
        for (int i = level; i < _level; i++) update[i].Span[i]++;
        node.Backward = update[0] == _header ? null : update[0];
        if (node.Forward[0] is { } next) next.Backward = node;
        else _tail = node;
        Count++;
    }

    /// <summary>Removes one node of (<paramref name="score"/>, <paramref name="member"/>); false when there is none.</summary>
    public bool Delete(double score, byte[] member)
    {
        var update = new Node[MaxLevel];
        var x = _header;
        for (int i = _level - 1; i >= 0; i--)
        {
            while (x.Forward[i] is { } f && Compare(f.Score, f.Member, score, member) < 0) x = f;
            update[i] = x;
        }
        var target = x.Forward[0];
        if (target is null || Compare(target.Score, target.Member, score, member) != 0) return false;
        Unlink(target, update);
        return true;
    }

    private void Unlink(Node x, Node[] update)
    {
        for (int i = 0; i < _level; i++)
        {
            if (update[i].Forward[i] == x)
            {
                update[i].Span[i] += x.Span[i] - 1;
                update[i].Forward[i] = x.Forward[i];
            }
            else
            {
                update[i].Span[i]--;
            }
        }
        if (x.Forward[0] is { } next) next.Backward = x.Backward;
        else _tail = x.Backward;
        while (_level > 1 && _header.Forward[_level - 1] is null) _level--;
        Count--;
    }

    /// <summary>Removes the nodes of ranks <paramref name="from"/> to <paramref name="to"/> (1-based, inclusive, from ≤ to)
    /// in rank order, handing each removed member to <paramref name="removed"/>; stops early when it returns false.</summary>
    /// <remarks>Each node is looked up afresh after the previous hand-over, so a handler that changes the list cannot
    /// leave it inconsistent.</remarks>
    /// <returns>The number of nodes removed.</returns>
    public long DeleteByRank(long from, long to, Func<byte[], bool> removed)
    {
        if (from < 1) from = 1;
        var update = new Node[MaxLevel];
        long count = 0;
        for (long remaining = to - from + 1; remaining > 0; remaining--)
        {
            long traversed = 0;
            var x = _header;
            for (int i = _level - 1; i >= 0; i--)
            {
                while (x.Forward[i] is { } f && traversed + x.Span[i] < from)
                {
                    traversed += x.Span[i];
                    x = f;
                }
                update[i] = x;
            }
            if (x.Forward[0] is not { } node) break;
            Unlink(node, update);
            count++;
            if (!removed(node.Member)) break;
        }
        return count;
    }

    /// <summary>The rank (from 1) of the node (<paramref name="score"/>, <paramref name="member"/>), or 0 when absent.</summary>
    public long GetRank(double score, byte[] member)
    {
        long rank = 0;
        var x = _header;
        for (int i = _level - 1; i >= 0; i--)
        {
            while (x.Forward[i] is { } f && Compare(f.Score, f.Member, score, member) <= 0)
            {
                rank += x.Span[i];
                x = f;
            }
            if (x != _header && Compare(x.Score, x.Member, score, member) == 0) return rank;
        }
        return 0;
    }

    /// <summary>The node of rank <paramref name="rank"/> (from 1), or null when out of range.</summary>
    public Node? GetByRank(long rank)
    {
        if (rank < 1 || rank > Count) return null;
        long traversed = 0;
        var x = _header;
        for (int i = _level - 1; i >= 0; i--)
        {
            while (x.Forward[i] is { } f && traversed + x.Span[i] <= rank)
            {
                traversed += x.Span[i];
                x = f;
            }
            if (traversed == rank) return x;
        }
        return null;
    }

    /// <summary>The first node whose score is at least <paramref name="min"/> and at most <paramref name="max"/>.</summary>
    public Node? FirstInRange(double min, double max)
    {
        if (_tail is null || _tail.Score < min || First!.Score > max) return null;
        var x = _header;
        for (int i = _level - 1; i >= 0; i--)
            while (x.Forward[i] is { } f && f.Score < min) x = f;
        var n = x.Forward[0];
        return n is not null && n.Score <= max ? n : null;
    }

    /// <summary>The last node whose score is at least <paramref name="min"/> and at most <paramref name="max"/>.</summary>
    public Node? LastInRange(double min, double max)
    {
        if (_tail is null || _tail.Score < min || First!.Score > max) return null;
        var x = _header;
        for (int i = _level - 1; i >= 0; i--)
            while (x.Forward[i] is { } f && f.Score <= max) x = f;
        return x != _header && x.Score >= min ? x : null;
    }
}
