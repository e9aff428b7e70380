/*
 * Converts path data and basic shapes from the SVG library into lists of nodes with two Bézier
 * handles each, and then into the game's spline points. Read picks a builder for the element type,
 * gets subpaths in the element's own units, and only then applies the caller's matrix to positions
 * and handles. Path data goes through one loop that carries the pen position, the subpath start
 * and the last control point from segment to segment; circles, rectangles and point lists build
 * their nodes directly. ToSplinePoints is a second step, run on subpaths that Read returned, which
 * works out a tangent mode for each node. Input that cannot be turned into nodes ends in a
 * ContentException naming the element.
 */
using System.Drawing;
using System.Numerics;
using Svg;
using Svg.Pathing;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Content;

/// <summary>One node of a subpath while it is read: position and both handles, in picture space.</summary>
internal struct PathNode
{
    /// <summary>
    /// Handles are absolute positions, not offsets from the node, so one matrix can be applied to
    /// all three alike.
    /// </summary>
    public Vector2 position, inHandle, outHandle;
    /// <summary>
    /// Both handles start on the node itself, which stands for "no handle yet"; open ends keep one
    /// that way.
    /// </summary>
    public PathNode(Vector2 p) { position = p; inHandle = p; outHandle = p; }
}

/// <summary>One subpath of an SVG shape: its nodes in order and whether it is closed.</summary>
internal sealed class SubPath
{
    /// <summary>
    /// PathNode is a struct, so changing a node in this list means copying it out, editing the copy
    /// and storing it back.
    /// </summary>
    public readonly List<PathNode> nodes = new();
    /// <summary>
    /// When true, the segment from the last node to the first is implied and the first node is not
    /// repeated at the end.
    /// </summary>
    public bool closed;
}

/// <summary>
/// Turns the SVG library's shapes and path segments into Bézier nodes. The library parses the
/// markup and the path grammar; what it leaves to us is resolving relative, horizontal/vertical
/// and reflected ("smooth") segments to absolute ones and converting quadratics and arcs to
/// cubics, which is what this class does. Straight segments get their handles at one and two
/// thirds, so their samples are evenly spaced.
/// </summary>
internal static class SvgPathGeometry
{
    // Nodes closer than this (user units) are one node: a path that returns to its start before
    // "z" closes there instead of adding a zero-length segment.
    private const float SameNode = 1e-3f;

    /// <summary>
    /// The name in what is used only for error messages. An empty path gives an empty list, while
    /// an element type not listed in the switch throws.
    /// </summary>
    public static List<SubPath> Read(SvgVisualElement element, Matrix3x2 toWorld, string what)
    {
        var paths = element switch
        {
            SvgPath p => FromPathData(p.PathData, what),
            SvgCircle c => [Ellipse(Unit(c.CenterX), Unit(c.CenterY), Unit(c.Radius), Unit(c.Radius), what)],
            SvgEllipse e => [Ellipse(Unit(e.CenterX), Unit(e.CenterY), Unit(e.RadiusX), Unit(e.RadiusY), what)],
            SvgRectangle r => [Rectangle(r, what)],
            SvgPolyline pl => [Poly(pl.Points, closed: false, what)],
            SvgPolygon pg => [Poly(pg.Points, closed: true, what)],
            SvgLine l => [Poly([l.StartX, l.StartY, l.EndX, l.EndY], closed: false, what)],
            _ => throw new ContentException(what, $"{element.GetType().Name} elements cannot carry a spline; use path, circle, ellipse, rect, polygon, polyline or line"),
        };
        // The matrix comes last because the builders compare distances with SameNode in user
        // units. An affine map of the control points gives the same curve as mapping each point on
        // it, so moving the nodes and handles is enough.
        foreach (var sp in paths)
            for (var i = 0; i < sp.nodes.Count; i++)
            {
                var n = sp.nodes[i];
                sp.nodes[i] = new PathNode
                {
                    position = Vector2.Transform(n.position, toWorld),
                    inHandle = Vector2.Transform(n.inHandle, toWorld),
                    outHandle = Vector2.Transform(n.outHandle, toWorld),
                };
            }
        return paths;
    }

    /// <summary>The control points of a subpath, with a tangent mode read from the geometry: broken where the curve turns a corner, smooth where it goes straight on.</summary>
    public static SplinePoint[] ToSplinePoints(SubPath sp)
    {
        var nodes = sp.nodes;
        var n = nodes.Count;
        var result = new SplinePoint[n];
        for (var i = 0; i < n; i++)
        {
            var node = nodes[i];
            // The ends of an open subpath lack a neighbour on one side and stay Broken; in a
            // closed one the first and last nodes are neighbours through the modulo below.
            var hasPrev = sp.closed || i > 0;
            var hasNext = sp.closed || i < n - 1;
            var mode = SplineTangentMode.Broken;
            if (hasPrev && hasNext && n > 1)
            {
                var prev = nodes[(i - 1 + n) % n];
                var next = nodes[(i + 1) % n];
                // A handle lying on its node gives no direction, so the next control point along
                // the segment that lies apart from the node is used instead. For a node at (10,0)
                // with its inHandle also at (10,0) and prev.outHandle at (4,0), din is (6,0).
                var din = node.position - FirstApart(node.position, node.inHandle, prev.outHandle, prev.position);
                var dout = FirstApart(node.position, node.outHandle, next.inHandle, next.position) - node.position;
                mode = TangentMode(din, dout, node);
            }
            result[i] = new SplinePoint(new Vector3(node.position, 0), new Vector3(node.inHandle, 0), new Vector3(node.outHandle, 0), mode);
        }
        return result;
    }

    /// <summary>
    /// Expects din and dout both pointing along the direction of travel. The angle decides between
    /// Broken and smooth, and the handle lengths then decide which kind of smooth.
    /// </summary>
    private static SplineTangentMode TangentMode(Vector2 din, Vector2 dout, PathNode node)
    {
        var li = din.Length();
        var lo = dout.Length();
        // Dividing by a near-zero length below would give NaN or a meaningless direction, so a
        // node without a usable direction counts as a corner.
        if (li < 1e-6f || lo < 1e-6f) return SplineTangentMode.Broken;
        // Within about two degrees the eye sees no corner.
        if (Vector2.Dot(din / li, dout / lo) < 0.9994f) return SplineTangentMode.Broken;
        var hi = Vector2.Distance(node.position, node.inHandle);
        var ho = Vector2.Distance(node.position, node.outHandle);
        // Lengths may differ by one percent of the longer: 10 and 10.05 are mirrored, 10 and 12
        // are free. Two handles that both lie on the node also count as mirrored.
        return MathF.Abs(hi - ho) <= 0.01f * MathF.Max(hi, ho) ? SplineTangentMode.SmoothMirrored : SplineTangentMode.SmoothFree;
    }

    /// <summary>
    /// Returns the first candidate more than 1e-5 from the node (the limits are squared distances).
    /// The last one is returned untested, so the result can still coincide with the node;
    /// TangentMode checks for that.
    /// </summary>
    private static Vector2 FirstApart(Vector2 from, Vector2 a, Vector2 b, Vector2 c)
    {
        if (Vector2.DistanceSquared(from, a) > 1e-10f) return a;
        if (Vector2.DistanceSquared(from, b) > 1e-10f) return b;
        return c;
    }

    /// <summary>
    /// Takes the number alone; the unit type plays no part.
    /// </summary>
    private static float Unit(SvgUnit u) => u.Value;

    /// <summary>
    /// Walks the segments in order and returns one SubPath for each stretch between moves and
    /// closes. A lone move still yields a subpath with a single node, which callers have to expect.
    /// </summary>
    private static List<SubPath> FromPathData(SvgPathSegmentList? data, string what)
    {
        var result = new List<SubPath>();
        if (data is null || data.Count == 0) return result;
        SubPath? current = null;
        // The pen position, the start of the current subpath and the last cubic and quadratic
        // control points, all absolute. The pen starts at the origin, so a leading relative move
        // reads as an absolute one.
        Vector2 cur = default, start = default, lastCubic = default, lastQuad = default;
        // Letter of the previous segment's kind. Reflection applies only when a smooth segment
        // follows one of its own kind, so every case below has to set it.
        var prevKind = ' ';

        // Stores the unfinished subpath first, so a second move without a close keeps what was
        // drawn before it as an open subpath.
        void Begin(Vector2 p)
        {
            Finish();
            current = new SubPath();
            current.nodes.Add(new PathNode(p));
            start = p;
        }

        // Can be called with nothing open, as happens at the end of data that closed with "z".
        void Finish()
        {
            if (current is not null && current.nodes.Count > 0) result.Add(current);
            current = null;
        }

        // All drawn segments end up here. It sets the outHandle of the last node, appends the end
        // node with its inHandle and moves the pen.
        void AddCubic(Vector2 c1, Vector2 c2, Vector2 end)
        {
            if (current is null) Begin(cur); // a segment after "z" starts again where the subpath began
            var nodes = current!.nodes;
            // The control points must be close too: a loop that leaves a point and comes back to
            // it has equal ends but is still drawn.
            if (Vector2.Distance(cur, end) < SameNode && Vector2.Distance(cur, c1) < SameNode && Vector2.Distance(cur, c2) < SameNode)
            {
                // The pen still moves by the tiny step, so later relative segments are measured
                // from the written position.
                cur = end;
                return; // zero-length: nothing to draw, and a duplicate node would confuse corner finding
            }
            var last = nodes[^1];
            last.outHandle = c1;
            nodes[^1] = last;
            nodes.Add(new PathNode(end) { inHandle = c2 });
            cur = end;
        }

        foreach (var seg in data)
        {
            var rel = seg.IsRelative;
            // Adds origin only for relative segments. A curve's points are all measured from the
            // pen position before the segment, not from one another.
            Vector2 Abs(PointF p, Vector2 origin) => rel ? origin + new Vector2(p.X, p.Y) : new Vector2(p.X, p.Y);
            switch (seg)
            {
                case SvgMoveToSegment m:
                    cur = Abs(m.End, cur);
                    Begin(cur);
                    prevKind = 'M';
                    break;
                case SvgLineSegment l:
                {
                    // The library leaves the unchanged axis of "h" and "v" as NaN.
                    var e = l.End;
                    // With the pen at (10,20), "h5" arrives as X = 5 and Y = NaN and ends at
                    // (15,20); "H5" ends at (5,20).
                    var end = new Vector2(
                        float.IsNaN(e.X) ? cur.X : (rel ? cur.X + e.X : e.X),
                        float.IsNaN(e.Y) ? cur.Y : (rel ? cur.Y + e.Y : e.Y));
                    AddCubic(Vector2.Lerp(cur, end, 1f / 3f), Vector2.Lerp(cur, end, 2f / 3f), end);
                    prevKind = 'L';
                    break;
                }
                case SvgCubicCurveSegment c:
                {
                    var origin = cur;
                    // NaN marks the smooth form, whose first control point mirrors the previous
                    // one through the pen. With the pen at (10,0) and lastCubic at (8,3) it
                    // becomes (12,-3); after any other kind of segment it is the pen position
                    // itself.
                    var c1 = float.IsNaN(c.FirstControlPoint.X)
                        ? (prevKind == 'C' ? 2 * cur - lastCubic : cur)
                        : Abs(c.FirstControlPoint, origin);
                    var c2 = Abs(c.SecondControlPoint, origin);
                    var end = Abs(c.End, origin);
                    AddCubic(c1, c2, end);
                    lastCubic = c2;
                    prevKind = 'C';
                    break;
                }
                case SvgQuadraticCurveSegment q:
                {
                    var origin = cur;
                    // The mirrored point is stored in lastQuad as well, so a run of smooth
                    // quadratics keeps reflecting from the point computed here.
                    var qc = float.IsNaN(q.ControlPoint.X)
                        ? (prevKind == 'Q' ? 2 * cur - lastQuad : cur)
                        : Abs(q.ControlPoint, origin);
                    var end = Abs(q.End, origin);
                    // Raising a quadratic to a cubic puts each handle two thirds of the way to the
                    // shared control point. From (0,0) by (3,6) to (6,0) the handles are (2,4) and
                    // (4,4).
                    AddCubic(origin + 2f / 3f * (qc - origin), end + 2f / 3f * (qc - end), end);
                    lastQuad = qc;
                    prevKind = 'Q';
                    break;
                }
                case SvgArcSegment a:
                {
                    var end = Abs(a.End, cur);
                    // The pieces are produced while AddCubic moves cur, which is harmless because
                    // the iterator holds its own copy of the start point.
                    foreach (var (c1, c2, e) in ArcToCubics(cur, end, a.RadiusX, a.RadiusY, a.Angle, a.Size == SvgArcSize.Large, a.Sweep == SvgArcSweep.Positive))
                        AddCubic(c1, c2, e);
                    prevKind = 'A';
                    break;
                }
                case SvgClosePathSegment:
                    // A repeated "z" finds no open subpath and changes nothing. The pen returns to
                    // the start, where the next relative segment is measured from.
                    if (current is not null) Close(current, start);
                    Finish();
                    cur = start;
                    prevKind = 'Z';
                    break;
                default:
                    throw new ContentException(what, $"path segment {seg.GetType().Name} is not understood");
            }
        }
        Finish();
        return result;
    }

    /// <summary>
    /// Either merges the last node into the first or gives the closing straight edge its handles.
    /// Nodes that have been merged must not appear twice, since a closed subpath already implies
    /// the step back.
    /// </summary>
    private static void Close(SubPath sp, Vector2 start)
    {
        var nodes = sp.nodes;
        if (nodes.Count > 1 && Vector2.Distance(nodes[^1].position, start) < SameNode)
        {
            // Already back at the start: the last node is the first one.
            var first = nodes[0];
            // The curve arriving at the start is shaped by the removed node's inHandle, so that
            // handle has to move to the first node.
            first.inHandle = nodes[^1].inHandle;
            nodes[0] = first;
            nodes.RemoveAt(nodes.Count - 1);
        }
        else if (nodes.Count > 1)
        {
            var last = nodes[^1];
            // The closing edge is straight; from (9,0) to (0,0) its handles are (6,0) and (3,0).
            last.outHandle = Vector2.Lerp(last.position, start, 1f / 3f);
            nodes[^1] = last;
            var first = nodes[0];
            first.inHandle = Vector2.Lerp(last.position, start, 2f / 3f);
            nodes[0] = first;
        }
        // One node cannot form a ring, so "M 5 5 z" stays open, and a subpath closed here has at
        // least two nodes.
        sp.closed = nodes.Count > 1;
    }

    /// <summary>
    /// Four nodes, one at each axis end, joined by quarter curves. A circle passes the same radius
    /// twice.
    /// </summary>
    private static SubPath Ellipse(float cx, float cy, float rx, float ry, string what)
    {
        if (rx <= 0 || ry <= 0) throw new ContentException(what, "radius must be greater than 0");
        const float k = 0.5522848f; // handle length of a quarter circle as a cubic
        var sp = new SubPath { closed = true };
        Vector2[] dirs = [new(1, 0), new(0, 1), new(-1, 0), new(0, -1)];
        for (var i = 0; i < 4; i++)
        {
            var d = dirs[i];
            var t = new Vector2(-d.Y, d.X); // direction of travel
            var p = new Vector2(cx + d.X * rx, cy + d.Y * ry);
            // The handle is scaled by each radius separately. For radius 10 around the origin, the
            // first node is (10,0) and its outHandle is about (10,5.52).
            var h = new Vector2(t.X * rx, t.Y * ry) * k;
            sp.nodes.Add(new PathNode { position = p, inHandle = p - h, outHandle = p + h });
        }
        return sp;
    }

    /// <summary>
    /// Lists the corners from (x,y) along the width first and leaves the handles and the closing
    /// edge to Poly.
    /// </summary>
    private static SubPath Rectangle(SvgRectangle r, string what)
    {
        if (r.CornerRadiusX.Value > 0 || r.CornerRadiusY.Value > 0)
            throw new ContentException(what, "rounded rect corners (rx, ry) are not supported; draw the rectangle as a path");
        float x = r.X.Value, y = r.Y.Value, w = r.Width.Value, h = r.Height.Value;
        if (w <= 0 || h <= 0) throw new ContentException(what, "width and height must be greater than 0");
        return Poly([x, y, x + w, y, x + w, y + h, x, y + h], closed: true, what);
    }

    /// <summary>
    /// Shared by polygon, polyline, line and rectangle. The coordinates come as a flat list of x
    /// and y; an empty list gives a subpath without nodes.
    /// </summary>
    private static SubPath Poly(SvgPointCollection coords, bool closed, string what)
    {
        if (coords.Count % 2 != 0) throw new ContentException(what, "points must come in x,y pairs");
        var pts = new List<Vector2>();
        for (var i = 0; i + 1 < coords.Count; i += 2) pts.Add(new Vector2(coords[i].Value, coords[i + 1].Value));
        var sp = new SubPath();
        if (pts.Count == 0) return sp;
        sp.nodes.Add(new PathNode(pts[0]));
        for (var i = 1; i < pts.Count; i++)
        {
            var a = sp.nodes[^1].position;
            var b = pts[i];
            // Compared with the last node kept, not the last point read, so a cluster of repeated
            // points shrinks to one node.
            if (Vector2.Distance(a, b) < SameNode) continue;
            var last = sp.nodes[^1];
            last.outHandle = Vector2.Lerp(a, b, 1f / 3f);
            sp.nodes[^1] = last;
            sp.nodes.Add(new PathNode(b) { inHandle = Vector2.Lerp(a, b, 2f / 3f) });
        }
        // A polygon that repeats its first point at the end is merged there and gains no
        // zero-length edge.
        if (closed) Close(sp, sp.nodes[0].position);
        return sp;
    }

    /// <summary>An elliptical arc (SVG endpoint form) as cubic pieces of at most 90 degrees.</summary>
    private static IEnumerable<(Vector2 c1, Vector2 c2, Vector2 end)> ArcToCubics(Vector2 p0, Vector2 p1, float rx, float ry, float angleDeg, bool large, bool sweep)
    {
        rx = MathF.Abs(rx);
        ry = MathF.Abs(ry);
        if (Vector2.Distance(p0, p1) < 1e-6f) yield break;
        // An arc without a radius is drawn as a straight line. This exit and the one above also
        // keep the divisions below from dividing by zero.
        if (rx < 1e-6f || ry < 1e-6f)
        {
            yield return (Vector2.Lerp(p0, p1, 1f / 3f), Vector2.Lerp(p0, p1, 2f / 3f), p1);
            yield break;
        }
        var phi = angleDeg * MathF.PI / 180f;
        float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
        var d = (p0 - p1) / 2f;
        // The half chord in the ellipse's own unrotated axes, where the centre can be solved for
        // directly.
        var x1 = cos * d.X + sin * d.Y;
        var y1 = -sin * d.X + cos * d.Y;
        var lambda = x1 * x1 / (rx * rx) + y1 * y1 / (ry * ry);
        // Radii too small to span the endpoints grow until they just do. From (0,0) to (10,0) with
        // radius 2, lambda is 6.25, so both radii are multiplied by 2.5 and become 5.
        if (lambda > 1) { var s = MathF.Sqrt(lambda); rx *= s; ry *= s; }
        var num = rx * rx * ry * ry - rx * rx * y1 * y1 - ry * ry * x1 * x1;
        var den = rx * rx * y1 * y1 + ry * ry * x1 * x1;
        // Two ellipses fit through the endpoints and the flags choose between their centres. Max
        // keeps rounding from passing a slightly negative value to the root.
        var coef = MathF.Sqrt(MathF.Max(0, num / den)) * (large == sweep ? -1 : 1);
        var cxp = coef * rx * y1 / ry;
        var cyp = -coef * ry * x1 / rx;
        var mid = (p0 + p1) / 2f;
        var c = new Vector2(cos * cxp - sin * cyp + mid.X, sin * cxp + cos * cyp + mid.Y);
        var theta1 = Angle(new Vector2(1, 0), new Vector2((x1 - cxp) / rx, (y1 - cyp) / ry));
        var dtheta = Angle(new Vector2((x1 - cxp) / rx, (y1 - cyp) / ry), new Vector2((-x1 - cxp) / rx, (-y1 - cyp) / ry));
        // Angle gives the shorter way round, so a full turn is added or taken off when the sweep
        // flag asks for the other direction: +90 degrees without sweep becomes -270.
        if (!sweep && dtheta > 0) dtheta -= MathF.Tau;
        else if (sweep && dtheta < 0) dtheta += MathF.Tau;
        // The small allowance keeps a quarter turn that rounding made slightly too long as one
        // piece. 270 degrees gives three.
        var pieces = (int)MathF.Ceiling(MathF.Abs(dtheta) / (MathF.PI / 2f) - 1e-4f);
        pieces = System.Math.Max(1, pieces);
        var step = dtheta / pieces;
        // Handle length relative to the derivative for one piece. It takes the sign of step, so
        // the handles also follow the travel of a backward arc.
        var k = 4f / 3f * MathF.Tan(step / 4f);
        Vector2 Point(float t) => new(c.X + rx * MathF.Cos(t) * cos - ry * MathF.Sin(t) * sin, c.Y + rx * MathF.Cos(t) * sin + ry * MathF.Sin(t) * cos);
        Vector2 Deriv(float t) => new(-rx * MathF.Sin(t) * cos - ry * MathF.Cos(t) * sin, -rx * MathF.Sin(t) * sin + ry * MathF.Cos(t) * cos);
        var t0 = theta1;
        var a = p0;
        for (var i = 0; i < pieces; i++)
        {
            var t1 = t0 + step;
            // The last piece ends exactly on the requested endpoint, so rounding does not build up
            // into a gap before the next segment.
            var b = i == pieces - 1 ? p1 : Point(t1);
            yield return (a + k * Deriv(t0), b - k * Deriv(t1), b);
            a = b;
            t0 = t1;
        }
    }

    /// <summary>
    /// Signed angle from u to v in radians, positive from (1,0) towards (0,1). Neither vector may
    /// be zero.
    /// </summary>
    private static float Angle(Vector2 u, Vector2 v)
    {
        var dot = Vector2.Dot(u, v) / (u.Length() * v.Length());
        // Rounding can push the cosine just past 1, for which Acos would return NaN.
        var ang = MathF.Acos(System.Math.Clamp(dot, -1f, 1f));
        return u.X * v.Y - u.Y * v.X < 0 ? -ang : ang;
    }
}
