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
