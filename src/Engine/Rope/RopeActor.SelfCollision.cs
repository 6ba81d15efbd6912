/*
 * Keeps rope particles from passing through one another. SubStep calls DetectSelf to hash the
 * predicted positions into a grid and list the close pairs, then runs SolveSelf over pairA and
 * pairB in each iteration, so the list stays fixed while the positions move.
 */
using System.Numerics;

namespace Heartstrings.Engine;

// The rope against itself: a hash grid of particle cells, its pairs and their separation.
public sealed partial class RopeActor
{
    // self collision: hash grid of particle indices
    int[] cellHead = new int[1024];
    int[] cellNext = Array.Empty<int>();
    int[] pairA = Array.Empty<int>(), pairB = Array.Empty<int>();
    int pairCount;

    /// <summary>
    /// Cell edge in largest radii. Pairs are listed up to sqrt(1.2) times R[i] + R[j], at most
    /// about 2.19 largest radii, so the 27 cells around a particle cover that reach; a factor below
    /// that would not.
    /// </summary>
    const float CellMul = 2.2f;

    void DetectSelf()
    {
        pairCount = 0;
        Array.Fill(cellHead, -1);
        float cell = 0;
        for (int i = 0; i < Count; i++) cell = MathF.Max(cell, R[i]);
        cell *= CellMul;
        if (cell <= 0) return;
        float inv = 1f / cell;
        for (int i = 0; i < Count; i++)
        {
            int h = Hash(Cell(X[i].X, inv), Cell(X[i].Y, inv), Cell(X[i].Z, inv));
            cellNext[i] = cellHead[h];
            cellHead[h] = i;
        }
        for (int i = 0; i < Count; i++)
        {
            int cx = Cell(X[i].X, inv), cy = Cell(X[i].Y, inv), cz = Cell(X[i].Z, inv);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dz = -1; dz <= 1; dz++)
                        for (int j = cellHead[Hash(cx + dx, cy + dy, cz + dz)]; j >= 0; j = cellNext[j])
                        {
                            if (j <= i + 2) continue;          // neighbours along the chain are the distance constraints' business
                            float rr = R[i] + R[j];
                            if (Vector3.DistanceSquared(X[i], X[j]) >= rr * rr * 1.2f) continue;
                            if (pairCount >= pairA.Length) return;
                            pairA[pairCount] = i;
                            pairB[pairCount] = j;
                            pairCount++;
                        }
        }
    }

    static int Cell(float v, float inv) => (int)MathF.Floor(v * inv);
    /// <summary>
    /// The mask acts as a modulo only while the table length is a power of two, such as 1024.
    /// </summary>
    int Hash(int x, int y, int z) => (int)((uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791) & (uint)(cellHead.Length - 1));

    void SolveSelf(int i, int j)
    {
        float wi = W[i], wj = W[j], ws = wi + wj;
        if (ws <= 0) return;
        var d = X[i] - X[j];
        float len = d.Length();
        float rr = R[i] + R[j];
        // Pairs are listed with some slack, so those not overlapping now are left alone;
        // coinciding centres give no direction to part them.
        if (len >= rr || len < 1e-9f) return;
        var n = d / len;
        float dl = (rr - len) / ws;
        X[i] += n * (dl * wi);
        X[j] -= n * (dl * wj);
    }
}
