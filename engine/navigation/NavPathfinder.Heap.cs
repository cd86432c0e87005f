namespace Engine.Navigation;

internal sealed partial class NavPathfinder
{
    /// <summary>
    /// The searches' min-heap (four children a node, so it is shallow), keyed by (f, h), ties to the lower node,
    /// holding each node once: its place is kept in the node's state, so a better way to a waiting node moves it up
    /// instead of adding it again. Nodes come out in exactly the order of their keys.
    /// </summary>
    private sealed class NodeHeap
    {
        private struct Entry
        {
            public float f, h;
            public int node;
        }

        private Entry[] _e = new Entry[1024];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        private static bool Less(in Entry a, in Entry b)
            => a.f < b.f || (a.f == b.f && (a.h < b.h || (a.h == b.h && a.node < b.node)));

        /// <summary>Adds the cell, or when <paramref name="waiting"/> moves it up to its new, lower key.</summary>
        public void Push(NodeState[] state, int node, float fv, float hv, bool waiting)
        {
            var entry = new Entry { f = fv, h = hv, node = node };
            int i;
            if (waiting) i = state[node].heapIndex;
            else
            {
                if (Count == _e.Length) Array.Resize(ref _e, Count * 2);
                i = Count++;
            }
            while (i > 0)
            {
                int p = (i - 1) >> 2;
                if (!Less(entry, _e[p])) break;
                _e[i] = _e[p];
                state[_e[i].node].heapIndex = i;
                i = p;
            }
            _e[i] = entry;
            state[node].heapIndex = i;
        }

        public int Pop(NodeState[] state)
        {
            int top = _e[0].node;
            int count = --Count;
            if (count > 0)
            {
                var last = _e[count];
                int i = 0;
                while (true)
                {
                    int first = 4 * i + 1;
                    if (first >= count) break;
                    int m = first, end = Math.Min(first + 4, count);
                    for (int c = first + 1; c < end; c++)
                        if (Less(_e[c], _e[m])) m = c;
                    if (!Less(_e[m], last)) break;
                    _e[i] = _e[m];
                    state[_e[i].node].heapIndex = i;
                    i = m;
                }
                _e[i] = last;
                state[last.node].heapIndex = i;
            }
            return top;
        }
    }
}

internal sealed partial class NavPathfinder
{
    /// <summary>
    /// The cell search's queue, keyed by (f, h), ties to the lower cell; cells come out in exactly the order of their
    /// keys. f and h are never negative, so their bits, f above h, order as one unsigned key. Entries wait in buckets
    /// of f (<see cref="BucketWidth"/> wide, from the start's f); only the lowest bucket is kept as a min-heap (four
    /// children a node), so the heap stays small however far the search spreads. An entry whose f falls at or below
    /// the heap's bucket goes straight into the heap. A better way to a waiting cell adds it again; the old entry is
    /// dropped when its bucket comes up (its f is no longer the cell's), or, already in the heap, comes out after the
    /// new one, when the cell is expanded, and is passed over.
    /// </summary>
    private sealed class CellQueue
    {
        private const float BucketWidth = 1f / 16f;
        private const int Buckets = 4096;   // the last one takes everything beyond

        private struct Entry
        {
            public ulong key;
            public int cell;
            /// <summary>The next entry of the same bucket while waiting (-1: none).</summary>
            public int next;
        }

        private Entry[] _heap = new Entry[1024];
        private int _heapCount;
        private Entry[] _waiting = new Entry[4096];
        private int _waitingCount;
        private readonly int[] _head = new int[Buckets];
        private int _current, _highest;
        private float _base;

        public CellQueue() => Array.Fill(_head, -1);

        public int Count { get; private set; }

        private CellState[] _cells = Array.Empty<CellState>();

        /// <summary>Empties the queue for a search over these cell states; buckets start at f = <paramref name="baseF"/>.</summary>
        public void Clear(float baseF, CellState[] cells)
        {
            _cells = cells;
            for (int b = _current + 1; b <= _highest; b++) _head[b] = -1;
            _heapCount = _waitingCount = Count = 0;
            _current = _highest = 0;
            _base = baseF;
        }

        public static ulong Key(float f, float h) => ((ulong)BitConverter.SingleToUInt32Bits(f) << 32) | BitConverter.SingleToUInt32Bits(h);

        private static bool Less(in Entry a, in Entry b) => a.key < b.key || (a.key == b.key && a.cell < b.cell);

        public void Push(int cell, float f, float h)
        {
            Count++;
            float at = (f - _base) * (1f / BucketWidth);
            int b = !(at >= 0f) ? 0 : at >= Buckets - 1 ? Buckets - 1 : (int)at;
            if (b <= _current) { HeapPush(new Entry { key = Key(f, h), cell = cell }); return; }
            if (_waitingCount == _waiting.Length) Array.Resize(ref _waiting, _waitingCount * 2);
            int i = _waitingCount++;
            _waiting[i] = new Entry { key = Key(f, h), cell = cell, next = _head[b] };
            _head[b] = i;
            if (b > _highest) _highest = b;
        }

        /// <summary>Takes the least entry: its cell, and its h; false when none is left.</summary>
        public bool TryPop(out int cell, out float h)
        {
            while (_heapCount == 0)
            {
                if (Count == 0) { cell = -1; h = 0f; return false; }
                // the heap's bucket is spent: the next bucket holding entries becomes the heap
                int b = _current + 1;
                while (_head[b] < 0) b++;
                var cells = _cells;
                for (int i = _head[b]; i >= 0; i = _waiting[i].next)
                {
                    // an entry for a cell expanded since, or reached since by a better way (whose entry is elsewhere), goes
                    ref readonly var entry = ref _waiting[i];
                    ref readonly var state = ref cells[entry.cell];
                    if ((state.tag & Closed) != 0 || state.g + BitConverter.UInt32BitsToSingle((uint)entry.key) != BitConverter.UInt32BitsToSingle((uint)(entry.key >> 32)))
                    {
                        Count--;
                        continue;
                    }
                    HeapPush(entry);
                }
                _head[b] = -1;
                _current = b;
            }
            Count--;
            var e = _heap;
            var top = e[0];
            h = BitConverter.UInt32BitsToSingle((uint)top.key);
            int count = --_heapCount;
            if (count > 0)
            {
                var last = e[count];
                int i = 0;
                while (true)
                {
                    int first = 4 * i + 1;
                    if (first >= count) break;
                    int m = first, end = Math.Min(first + 4, count);
                    for (int c = first + 1; c < end; c++)
                        if (Less(e[c], e[m])) m = c;
                    if (!Less(e[m], last)) break;
                    e[i] = e[m];
                    i = m;
                }
                e[i] = last;
            }
            cell = top.cell;
            return true;
        }

        private void HeapPush(in Entry entry)
        {
            if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
            var e = _heap;
            int i = _heapCount++;
            while (i > 0)
            {
                int p = (i - 1) >> 2;
                if (!Less(entry, e[p])) break;
                e[i] = e[p];
                i = p;
            }
            e[i] = entry;
        }
    }
}
