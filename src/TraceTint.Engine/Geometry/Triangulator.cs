using System.Buffers;
using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Triangulates a polygon given as its vertices in order (either winding, not closed) by ear
/// clipping. A simple polygon of n vertices is covered exactly once; collinear and repeated
/// vertices are dropped without a triangle, so it gives at most n − 2 triangles. Three vertices
/// always give the single triangle, fewer give none. Any other input (self-intersecting,
/// degenerate) still terminates, with triangles that stay inside the vertex array; input with
/// infinite or NaN coordinates gives no triangles.
/// </summary>
/// <remarks>
/// Written here rather than taken from a geometry library because the callers need index triples
/// into their own vertex array (the library ones give new coordinates) and a guaranteed end on
/// broken input. Every clip removes one vertex; when a whole round finds no proper ear the routine
/// first takes any convex vertex, then any vertex, so at most n − 3 clips happen. Reflex vertices
/// are kept in a uniform grid so an ear test looks only near its triangle (a 2,000-sample outline
/// takes a few milliseconds).
/// </remarks>
public static class Triangulator
{
    /// <summary>
    /// Appends index triples into <paramref name="polygon"/>, each plus <paramref name="indexOffset"/>,
    /// to <paramref name="indices"/>, in the polygon's own winding. Returns the number of triangles added.
    /// </summary>
    public static int Triangulate(ReadOnlySpan<Vector2> polygon, List<int> indices, int indexOffset = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        var n = polygon.Length;
        if (n < 3) return 0;
        if (n == 3)
        {
            indices.Add(indexOffset);
            indices.Add(indexOffset + 1);
            indices.Add(indexOffset + 2);
            return 1;
        }

        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        double area2 = 0;
        for (var i = 0; i < n; i++)
        {
            var p = polygon[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return 0;
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
            var q = polygon[(i + 1) % n];
            area2 += (double)p.X * q.Y - (double)q.X * p.Y;
        }

        var work = new Work(polygon, area2 < 0 ? -1 : 1, minX, minY, maxX, maxY);
        try { return work.Run(indices, indexOffset); }
        finally { work.Return(); }
    }

    private ref struct Work
    {
        private readonly ReadOnlySpan<Vector2> _p;
        private readonly int _sign;
        private readonly int[] _prev, _next, _cellStart, _cellItems;
        private readonly bool[] _removed, _reflex;
        private readonly double _minX, _minY, _cell;
        private readonly int _gx, _gy;
        private int _reflexCount;

        public Work(ReadOnlySpan<Vector2> p, int sign, double minX, double minY, double maxX, double maxY)
        {
            _p = p;
            _sign = sign;
            var n = p.Length;
            _prev = ArrayPool<int>.Shared.Rent(n);
            _next = ArrayPool<int>.Shared.Rent(n);
            _removed = ArrayPool<bool>.Shared.Rent(n);
            _reflex = ArrayPool<bool>.Shared.Rent(n);
            for (var i = 0; i < n; i++)
            {
                _prev[i] = i == 0 ? n - 1 : i - 1;
                _next[i] = i == n - 1 ? 0 : i + 1;
                _removed[i] = false;
            }
            _reflexCount = 0;
            for (var i = 0; i < n; i++)
            {
                _reflex[i] = Cross(_prev[i], i, _next[i]) <= 0;
                if (_reflex[i]) _reflexCount++;
            }

            // About one cell per vertex over the bounding box; only reflex vertices go in, since only
            // they can block an ear, and the set of reflex vertices only shrinks while clipping.
            var w = Math.Max(maxX - minX, 1e-9);
            var h = Math.Max(maxY - minY, 1e-9);
            _cell = Math.Max(Math.Sqrt(w * h / n), Math.Max(w, h) / 1024);
            _gx = Math.Clamp((int)(w / _cell) + 1, 1, 1024);
            _gy = Math.Clamp((int)(h / _cell) + 1, 1, 1024);
            _minX = minX;
            _minY = minY;
            var cells = _gx * _gy;
            _cellStart = ArrayPool<int>.Shared.Rent(cells + 1);
            _cellItems = ArrayPool<int>.Shared.Rent(Math.Max(1, _reflexCount));
            Array.Clear(_cellStart, 0, cells + 1);
            for (var i = 0; i < n; i++) if (_reflex[i]) _cellStart[CellOf(i) + 1]++;
            for (var c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
            var fill = ArrayPool<int>.Shared.Rent(cells);
            Array.Copy(_cellStart, fill, cells);
            for (var i = 0; i < n; i++) if (_reflex[i]) _cellItems[fill[CellOf(i)]++] = i;
            ArrayPool<int>.Shared.Return(fill);
        }

        public readonly void Return()
        {
            ArrayPool<int>.Shared.Return(_prev);
            ArrayPool<int>.Shared.Return(_next);
            ArrayPool<bool>.Shared.Return(_removed);
            ArrayPool<bool>.Shared.Return(_reflex);
            ArrayPool<int>.Shared.Return(_cellStart);
            ArrayPool<int>.Shared.Return(_cellItems);
        }

        private readonly int CellX(double x) => Math.Clamp((int)((x - _minX) / _cell), 0, _gx - 1);
        private readonly int CellY(double y) => Math.Clamp((int)((y - _minY) / _cell), 0, _gy - 1);
        private readonly int CellOf(int i) => CellY(_p[i].Y) * _gx + CellX(_p[i].X);

        /// <summary>Twice the signed area of (a, b, c), positive when it turns the polygon's way.</summary>
        private readonly double Cross(int a, int b, int c)
        {
            double ax = _p[a].X, ay = _p[a].Y;
            return _sign * (((double)_p[b].X - ax) * ((double)_p[c].Y - ay) - ((double)_p[b].Y - ay) * ((double)_p[c].X - ax));
        }

        public int Run(List<int> indices, int offset)
        {
            var remaining = _p.Length;
            var added = 0;
            var ear = 0;
            var stop = ear;
            var mode = 0; // 0: proper ears only; 1: any convex vertex; 2: any vertex
            while (remaining > 3)
            {
                int a = _prev[ear], c = _next[ear];
                var turn = Cross(a, ear, c);
                var clip = turn == 0
                    || (turn > 0 && (mode > 0 || IsEar(a, ear, c)))
                    || mode == 2;
                if (clip)
                {
                    if (turn != 0)
                    {
                        indices.Add(offset + a);
                        indices.Add(offset + ear);
                        indices.Add(offset + c);
                        added++;
                    }
                    Remove(ear);
                    remaining--;
                    mode = 0;
                    // The neighbours changed shape; look again from the one before.
                    ear = a;
                    stop = a;
                    continue;
                }
                ear = c;
                if (ear == stop) mode++;
            }
            if (remaining == 3)
            {
                int a = _prev[ear], c = _next[ear];
                if (Cross(a, ear, c) != 0)
                {
                    indices.Add(offset + a);
                    indices.Add(offset + ear);
                    indices.Add(offset + c);
                    added++;
                }
            }
            return added;
        }

        private void Remove(int i)
        {
            int a = _prev[i], c = _next[i];
            _next[a] = c;
            _prev[c] = a;
            _removed[i] = true;
            if (_reflex[i]) { _reflex[i] = false; _reflexCount--; }
            Refresh(a);
            Refresh(c);
        }

        private void Refresh(int i)
        {
            if (!_reflex[i]) return; // convex vertices never turn reflex by clipping a neighbour
            if (Cross(_prev[i], i, _next[i]) > 0) { _reflex[i] = false; _reflexCount--; }
        }

        /// <summary>No reflex vertex other than the corners lies inside or on the triangle (a, b, c).</summary>
        private readonly bool IsEar(int a, int b, int c)
        {
            if (_reflexCount == 0) return true;
            var pa = _p[a]; var pb = _p[b]; var pc = _p[c];
            int x0 = CellX(Math.Min(pa.X, Math.Min(pb.X, pc.X))), x1 = CellX(Math.Max(pa.X, Math.Max(pb.X, pc.X)));
            int y0 = CellY(Math.Min(pa.Y, Math.Min(pb.Y, pc.Y))), y1 = CellY(Math.Max(pa.Y, Math.Max(pb.Y, pc.Y)));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var cell = y * _gx + x;
                    for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                    {
                        var v = _cellItems[k];
                        if (v == a || v == b || v == c || _removed[v] || !_reflex[v]) continue;
                        if (Cross(a, b, v) >= 0 && Cross(b, c, v) >= 0 && Cross(c, a, v) >= 0) return false;
                    }
                }
            }
            return true;
        }
    }
}
