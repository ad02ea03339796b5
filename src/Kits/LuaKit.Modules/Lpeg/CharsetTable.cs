using System.Runtime.CompilerServices;

namespace LuaKit.Modules.Lpeg;

/// <summary>The byte sets of a program being compiled, each kept once: four words per set, found again by a small
/// open-addressing table of set numbers.</summary>
/// <remarks>Plain arrays instead of a list and a dictionary: each generic collection is a set of types and methods a
/// fresh process binds before its first match. The small helpers are inlined for the same reason.</remarks>
internal sealed class CharsetTable
{
    private ulong[] _words = new ulong[32];
    private int _count;
    // Set number + 1 per slot, 0 for a free slot; never more than half full.
    private int[] _slots = new int[16];

    /// <summary>The index of the first word of <paramref name="set"/>, added when new.</summary>
    public int IndexOf(Charset set)
    {
        int slot = Find(_slots, set);
        if (_slots[slot] != 0) return (_slots[slot] - 1) * 4;
        int index = _count * 4;
        if (index == _words.Length)
        {
            var bigger = new ulong[index * 2];
            Array.Copy(_words, bigger, index);
            _words = bigger;
        }
        _words[index] = set.W0;
        _words[index + 1] = set.W1;
        _words[index + 2] = set.W2;
        _words[index + 3] = set.W3;
        _slots[slot] = ++_count;
        if (_count * 2 > _slots.Length) GrowSlots();
        return index;
    }

    /// <summary>The words of every set, in the order they were added.</summary>
    public ulong[] ToArray()
    {
        var words = new ulong[_count * 4];
        Array.Copy(_words, words, words.Length);
        return words;
    }

    /// <summary>The slot holding <paramref name="set"/>, or the free slot where it belongs.</summary>
    private int Find(int[] slots, Charset set)
    {
        int mask = slots.Length - 1;
        for (int slot = Slot(set, mask); ; slot = (slot + 1) & mask)
        {
            int number = slots[slot];
            if (number == 0 || Holds(number - 1, set)) return slot;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Holds(int number, Charset set)
    {
        int i = number * 4;
        return _words[i] == set.W0 && _words[i + 1] == set.W1 && _words[i + 2] == set.W2 && _words[i + 3] == set.W3;
    }

    private void GrowSlots()
    {
        var slots = new int[_slots.Length * 2];
        for (int number = 0; number < _count; number++)
        {
            int i = number * 4;
            var set = new Charset(_words[i], _words[i + 1], _words[i + 2], _words[i + 3]);
            slots[Find(slots, set)] = number + 1;
        }
        _slots = slots;
    }

    // Multiplied and folded, so that every bit of the hash reaches the low bits the mask keeps.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(Charset set, int mask)
    {
        uint h = unchecked((uint)set.GetHashCode() * 2654435769u);
        return (int)(h ^ (h >> 15)) & mask;
    }
}
