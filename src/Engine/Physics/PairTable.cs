namespace FortDefence.Engine;

/// <summary>
/// Pair key to contact slot, open addressing with linear probing. A dictionary of longs hashes a
/// key by folding its halves together (idA ^ idB), which for ids handed out in order piles
/// neighbours' pairs into a few buckets; this one mixes all 64 bits.
/// </summary>
internal sealed class PairTable
{
    private const long Empty = 0; // ids start at 1, so no pair key is ever 0

    private long[] keys = new long[64];
    private int[] values = new int[64];
    private int mask = 63;

    public int Count { get; private set; }

    public bool TryGetValue(long key, out int value)
    {
        for (int i = Slot(key); ; i = (i + 1) & mask)
        {
            long k = keys[i];
            if (k == key)
            {
                value = values[i];
                return true;
            }
            if (k == Empty)
            {
                value = 0;
                return false;
            }
        }
    }

    /// <summary>Adds or replaces.</summary>
    public void Set(long key, int value)
    {
        if ((Count + 1) * 2 > keys.Length)
        {
            Grow();
        }
        for (int i = Slot(key); ; i = (i + 1) & mask)
        {
            long k = keys[i];
            if (k == key)
            {
                values[i] = value;
                return;
            }
            if (k == Empty)
            {
                keys[i] = key;
                values[i] = value;
                Count++;
                return;
            }
        }
    }

    public bool Remove(long key)
    {
        int i = Slot(key);
        while (true)
        {
            long k = keys[i];
            if (k == Empty)
            {
                return false;
            }
            if (k == key)
            {
                break;
            }
            i = (i + 1) & mask;
        }
        // Shift later members of the run back so no lookup stops early at the hole.
        int hole = i;
        for (int j = (hole + 1) & mask; keys[j] != Empty; j = (j + 1) & mask)
        {
            int home = Slot(keys[j]);
            bool movable = hole <= j ? home <= hole || home > j : home <= hole && home > j;
            if (movable)
            {
                keys[hole] = keys[j];
                values[hole] = values[j];
                hole = j;
            }
        }
        keys[hole] = Empty;
        Count--;
        return true;
    }

    private int Slot(long key)
    {
        ulong h = (ulong)key;
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53UL;
        h ^= h >> 33;
        return (int)h & mask;
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new long[oldKeys.Length * 2];
        values = new int[oldKeys.Length * 2];
        mask = keys.Length - 1;
        Count = 0;
        for (int i = 0; i < oldKeys.Length; i++)
        {
            if (oldKeys[i] != Empty)
            {
                Set(oldKeys[i], oldValues[i]);
            }
        }
    }
}
