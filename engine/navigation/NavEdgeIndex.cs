namespace Engine.Navigation;

/// <summary>
/// What the nearest-border query of one area mask reads instead of testing every cell it passes: for each cell
/// the faces it borders (bit k: the cell is walkable and the step to neighbour k &lt; 4 is refused), and where the
/// next cell with such a face lies along its row (<see cref="nextX"/>: its x, or w when none) and along its column
/// (<see cref="nextZ"/>: its z, or d when none). Made once per field and mask and kept up to date with carving.
/// </summary>
internal sealed class NavEdgeIndex
{
    public readonly int Mask;
    public readonly byte[] faces;
    public readonly int[] nextX;
    public readonly int[] nextZ;

    private readonly NavField _f;

    public NavEdgeIndex(NavField f, int mask)
    {
        _f = f;
        Mask = mask;
        faces = new byte[f.n];
        nextX = new int[f.n];
        nextZ = new int[f.n];
        for (int i = 0; i < faces.Length; i++) faces[i] = Faces(i);
        for (int z = 0; z < f.d; z++) Row(z);
        for (int x = 0; x < f.w; x++) Column(x);
    }

    /// <summary>The border faces of a cell: bit k for each refused step to neighbour k &lt; 4 of a walkable cell.</summary>
    private byte Faces(int i)
    {
        if (!_f.Walk(i, Mask)) return 0;
        int bits = 0;
        for (int k = 0; k < 4; k++)
            if (!_f.CanStep(i, NavField.Dx[k], NavField.Dz[k], Mask)) bits |= 1 << k;
        return (byte)bits;
    }

    private void Row(int z)
    {
        int w = _f.w, next = w;
        for (int x = w - 1; x >= 0; x--)
        {
            int i = z * w + x;
            if (faces[i] != 0) next = x;
            nextX[i] = next;
        }
    }

    private void Column(int x)
    {
        int w = _f.w, next = _f.d;
        for (int z = _f.d - 1; z >= 0; z--)
        {
            int i = z * w + x;
            if (faces[i] != 0) next = z;
            nextZ[i] = next;
        }
    }

    /// <summary>The carving of these cells changed (the field's steps are already recomputed): the faces around them again, and their rows and columns.</summary>
    public void CarveChanged(ReadOnlySpan<int> cells)
    {
        int w = _f.w, d = _f.d;
        foreach (int c in cells)
        {
            int cx = c % w, cz = c / w;
            for (int z = Math.Max(0, cz - 1); z <= Math.Min(d - 1, cz + 1); z++)
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(w - 1, cx + 1); x++)
            {
                int j = z * w + x;
                byte now = Faces(j);
                bool turned = (now != 0) != (faces[j] != 0);
                faces[j] = now;
                if (!turned) continue;
                Row(z);
                Column(x);
            }
        }
    }
}
