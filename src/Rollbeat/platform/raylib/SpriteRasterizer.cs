using System.Runtime.CompilerServices;
using System.Numerics;

namespace Rollbeat.Platform.Raylib;

/// <summary>An 8-bit alpha mask (a line of text, a loaded picture's coverage) handed to the rasterizer.</summary>
public sealed record AlphaMask(byte[] Alpha, int Width, int Height);

/// <summary>An RGBA picture, 8 bits a channel, straight alpha.</summary>
public sealed record RgbaImage(byte[] Pixels, int Width, int Height);

/// <summary>
/// Paints a sprite's shapes into a premultiplied RGBA picture of a given pixel size, with smooth
/// (distance-based) edges. Pure CPU work, so sprites look the same at any size and can be checked in tests.
/// Angles of rings run clockwise from the top, like a clock's hand.
/// The loops and per-pixel shading are compiled fully optimised at once: left to tiered compilation they ran
/// unoptimised through the whole start-up (it waits while new code keeps arriving), and a first start's
/// full-screen paintings took 200-400 ms each instead of 80-100.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>Renders a line of text as an alpha mask of about the given pixel height (null: text is skipped).</summary>
    public delegate AlphaMask? TextMaskFn(string text, float pixelHeight);

    /// <summary>Loads a picture under assets/ (null when it is missing).</summary>
    public delegate RgbaImage? ImageFn(string path);

    /// <summary>Premultiplied RGBA bytes, row by row from the top.</summary>
    /// <param name="parallel">large shapes are filled on several threads (off when painting in the background)</param>
    public static byte[] Rasterize(SpriteDef def, int width, int height, TextMaskFn? text = null, ImageFn? image = null, bool parallel = true) =>
        Rasterize(def, width, height, text, image, parallel, BandPixels);

    /// <param name="bandPixels">the working picture's size in pixels (a band of whole rows)</param>
    internal static unsafe byte[] Rasterize(SpriteDef def, int width, int height, TextMaskFn? text, ImageFn? image, bool parallel, int bandPixels)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        var bytes = new byte[width * height * 4];
        fixed (byte* b = bytes) RasterizeInto(b, def, width, height, text, image, parallel, bandPixels);
        return bytes;
    }

    /// <summary>
    /// The same picture as a <see cref="Painting"/>, whose pixels live outside the managed heap: a sprite's
    /// picture is only on its way to the GPU or the art cache, and fresh arrays of this size would sit in the
    /// large-object heap until a full collection (a first start paints dozens of 2.4 MB backdrops).
    /// </summary>
    public static unsafe Painting Paint(SpriteDef def, int width, int height, TextMaskFn? text = null, ImageFn? image = null, bool parallel = true)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        var p = new Painting(width, height);
        RasterizeInto(p.Data, def, width, height, text, image, parallel, BandPixels);
        p.Opaque = p.AllOpaque();
        return p;
    }

    /// <summary>Pixels of the working picture at a time: a large sprite is painted band by band of rows.</summary>
    private const int BandPixels = 64 * 1024;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void RasterizeInto(byte* bytes, SpriteDef def, int width, int height, TextMaskFn? text, ImageFn? image, bool parallel, int bandPixels)
    {
        // The working picture (16 bytes a pixel) covers a band of rows, not the whole sprite (9 MB for a
        // full-screen one, two painters at once): every shape is drawn into each band in turn, which gives
        // each pixel the same value, as pixels never depend on each other. It lives outside the managed heap
        // and is freed at once: a pool would keep the largest ones per thread, and fresh arrays would sit
        // in the large-object heap until a full collection.
        int bandRows = Math.Clamp(bandPixels / width, 1, height);
        var buf = (Vector4*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)width * (nuint)bandRows, (nuint)sizeof(Vector4));
        try
        {
            var img = def.ImagePath != null ? image?.Invoke(def.ImagePath) : null;
            for (int y0 = 0; y0 < height; y0 += bandRows)
            {
                int rows = Math.Min(bandRows, height - y0);
                new Span<Vector4>(buf, width * rows).Clear();
                var canvas = new Canvas(buf, width, height, y0, y0 + rows, parallel);
                if (img != null) canvas.DrawImage(img);
                foreach (var op in def.Ops) canvas.Draw(op, text);
                var outBand = bytes + (long)y0 * width * 4;
                for (int i = 0; i < width * rows; i++)
                {
                    var c = Vector4.Clamp(buf[i], Vector4.Zero, Vector4.One);
                    outBand[i * 4] = (byte)(c.X * 255 + 0.5f);
                    outBand[i * 4 + 1] = (byte)(c.Y * 255 + 0.5f);
                    outBand[i * 4 + 2] = (byte)(c.Z * 255 + 0.5f);
                    outBand[i * 4 + 3] = (byte)(c.W * 255 + 0.5f);
                }
            }
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(buf); }
    }

    private sealed unsafe class Canvas
    {
        private readonly Vector4* _px;
        private readonly int _w, _h;
        /// <summary>The rows this canvas holds: <c>_px</c> starts at row <c>_y0</c>; shapes outside are cut.</summary>
        private readonly int _y0, _y1;
        private readonly float _short;
        private readonly bool _parallel;

        public Canvas(Vector4* px, int w, int h, int y0, int y1, bool parallel) { _px = px; _w = w; _h = h; _y0 = y0; _y1 = y1; _short = Math.Min(w, h); _parallel = parallel; }

        private static Vector4 Premul(Color4 c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

        /// <summary>Blends a premultiplied colour over a pixel with a coverage 0..1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Over(int x, int y, Vector4 src, float coverage)
        {
            if (coverage <= 0) return;
            src *= MathF.Min(1, coverage);
            ref var d = ref _px[(y - _y0) * _w + x];
            d = src + d * (1 - src.W);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float Cover(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0, 1);

        /// <summary>Runs <paramref name="shade"/> over the pixels of a bounding box (pixel space), rows in parallel when large.</summary>
        private void Fill(float x0, float y0, float x1, float y1, Func<Vector2, (float cover, Vector4 color)> shade)
        {
            int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(_y0, (int)MathF.Floor(y0) - 1);
            int ix1 = Math.Min(_w, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(_y1, (int)MathF.Ceiling(y1) + 1);
            if (ix0 >= ix1 || iy0 >= iy1) return;
            var self = this;
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            void Row(int y)
            {
                for (int x = ix0; x < ix1; x++)
                {
                    var (cv, col) = shade(new Vector2(x + 0.5f, y + 0.5f));
                    self.Over(x, y, col, cv);
                }
            }
            if (_parallel && (long)(ix1 - ix0) * (iy1 - iy0) > 40_000) Parallel.For(iy0, iy1, Row);
            else for (int y = iy0; y < iy1; y++) Row(y);
        }

        public void Draw(SpriteOp op, TextMaskFn? text)
        {
            switch (op)
            {
                case RoundRectOp r: RoundRect(r); break;
                case EllipseOp e: Ellipse(e); break;
                case RingOp g: Ring(g); break;
                case StarOp s: Star(s); break;
                case PolygonOp p: Polygon(p.Points.Select(ToPx).ToArray(), Premul(p.Color)); break;
                case LineOp l: Line(l); break;
                case TextOp t: Text(t, text); break;
            }
        }

        private Vector2 ToPx(Vector2 unit) => new(unit.X * _w, unit.Y * _h);

        private void RoundRect(RoundRectOp r)
        {
            float x = r.Area.X * _w, y = r.Area.Y * _h, w = r.Area.Z * _w, h = r.Area.W * _h;
            if (w <= 0 || h <= 0) return;
            float rad = Math.Clamp(r.Radius * _short, 0, Math.Min(w, h) / 2);
            var half = new Vector2(w / 2, h / 2);
            var c = new Vector2(x + w / 2, y + h / 2);
            var top = Premul(r.Top);
            var bottom = Premul(r.Bottom ?? r.Top);
            float stroke = r.Outline * _short;
            float y0 = y;
            Fill(x, y, x + w, y + h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
            {
                var q = Vector2.Abs(p - c) - half + new Vector2(rad);
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rad;
                if (stroke > 0) d = MathF.Abs(d + stroke / 2) - stroke / 2;
                float t = Math.Clamp((p.Y - y0) / h, 0, 1);
                return (Cover(d), Vector4.Lerp(top, bottom, t));
            });
        }

        private void Ellipse(EllipseOp e)
        {
            float x = e.Area.X * _w, y = e.Area.Y * _h, w = e.Area.Z * _w, h = e.Area.W * _h;
            if (w <= 0 || h <= 0) return;
            var c = new Vector2(x + w / 2, y + h / 2);
            var ab = new Vector2(w / 2, h / 2);
            var fill = Premul(e.Fill);
            var edge = e.Edge is { } ec ? Premul(ec) : fill;
            bool fade = e.Edge != null;
            Fill(x, y, x + w, y + h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
            {
                var n = (p - c) / ab;
                float k = n.Length();
                // Distance to the rim, approximated in pixels by the gradient's length.
                var grad = n / (ab * MathF.Max(k, 1e-5f));
                float d = (k - 1) / MathF.Max(grad.Length(), 1e-5f);
                var col = fade ? Vector4.Lerp(fill, edge, Math.Clamp(k, 0, 1)) : fill;
                return (Cover(d), col);
            });
        }

        private void Ring(RingOp g)
        {
            var c = ToPx(g.Center);
            float outer = g.Radius * _short, th = Math.Max(0.5f, g.Thickness * _short);
            float mid = outer - th / 2;
            var col = Premul(g.Color);
            float span = g.EndDeg - g.StartDeg;
            bool full = MathF.Abs(span) >= 360;
            float start = g.StartDeg, end = g.EndDeg;
            if (end < start) (start, end) = (end, start);
            Fill(c.X - outer, c.Y - outer, c.X + outer, c.Y + outer, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
            {
                var v = p - c;
                float d = MathF.Abs(v.Length() - mid) - th / 2;
                if (!full)
                {
                    // Clockwise from the top, in degrees 0..360.
                    float a = MathF.Atan2(v.X, -v.Y) * 180 / MathF.PI;
                    if (a < 0) a += 360;
                    float s = ((start % 360) + 360) % 360;
                    float rel = a - s; if (rel < 0) rel += 360;
                    if (rel > end - start)
                    {
                        // Outside the arc: distance to the nearer end cap (round caps).
                        float dEnd = CapDistance(v, end, mid), dStart = CapDistance(v, start, mid);
                        d = MathF.Min(dEnd, dStart) - th / 2;
                    }
                }
                return (Cover(d), col);
            });
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float CapDistance(Vector2 v, float deg, float r)
        {
            float a = deg * MathF.PI / 180;
            var e = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
            return Vector2.Distance(v, e);
        }

        private void Star(StarOp s)
        {
            int n = Math.Max(2, s.Points);
            var c = ToPx(s.Center);
            float ro = s.Outer * _short, ri = s.Inner * _short;
            var pts = new Vector2[n * 2];
            for (int i = 0; i < n * 2; i++)
            {
                float a = (s.RotationDeg + i * 180f / n) * MathF.PI / 180;
                float r = i % 2 == 0 ? ro : ri;
                pts[i] = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
            }
            Polygon(pts, Premul(s.Color));
        }

        private void Polygon(Vector2[] pts, Vector4 col)
        {
            if (pts.Length < 3) return;
            float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
            Fill(x0, y0, x1, y1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) => (Cover(PolygonDistance(pts, p)), col));
        }

        /// <summary>Signed distance to a simple polygon (negative inside), any winding.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float PolygonDistance(Vector2[] v, Vector2 p)
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            float sign = 1;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-9f), 0, 1);
                d = MathF.Min(d, Vector2.Dot(b, b));
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        }

        private void Line(LineOp l)
        {
            var a = ToPx(l.From); var b = ToPx(l.To);
            float hw = Math.Max(0.5f, l.Width * _short / 2);
            var col = Premul(l.Color);
            var ab = b - a;
            float len2 = MathF.Max(Vector2.Dot(ab, ab), 1e-9f);
            Fill(MathF.Min(a.X, b.X) - hw, MathF.Min(a.Y, b.Y) - hw, MathF.Max(a.X, b.X) + hw, MathF.Max(a.Y, b.Y) + hw, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
            {
                var ap = p - a;
                float t = Math.Clamp(Vector2.Dot(ap, ab) / len2, 0, 1);
                return (Cover(Vector2.Distance(ap, ab * t) - hw), col);
            });
        }

        private void Text(TextOp t, TextMaskFn? text)
        {
            if (text == null || string.IsNullOrEmpty(t.Text)) return;
            float ph = t.Height * _short;
            var mask = text(t.Text, ph);
            if (mask == null || mask.Width == 0 || mask.Height == 0) return;
            // Scale the mask to the asked height and keep it inside the sprite's width.
            float k = ph / mask.Height;
            if (mask.Width * k > _w * 0.98f) k = _w * 0.98f / mask.Width;
            float mw = mask.Width * k, mh = mask.Height * k;
            var c = ToPx(t.Center);
            float left = c.X - mw / 2, topY = c.Y - mh / 2;
            var col = Premul(t.Color);
            Fill(left, topY, left + mw, topY + mh, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
            {
                float u = (p.X - left) / k - 0.5f, v = (p.Y - topY) / k - 0.5f;
                return (Sample(mask, u, v), col);
            });
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float Sample(AlphaMask m, float u, float v)
        {
            int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
            float fx = u - x0, fy = v - y0;
            float A(int x, int y) => x < 0 || y < 0 || x >= m.Width || y >= m.Height ? 0 : m.Alpha[y * m.Width + x] / 255f;
            return (A(x0, y0) * (1 - fx) + A(x0 + 1, y0) * fx) * (1 - fy) + (A(x0, y0 + 1) * (1 - fx) + A(x0 + 1, y0 + 1) * fx) * fy;
        }

        /// <summary>Stretches a picture over the whole sprite (bilinear, premultiplied).</summary>
        public void DrawImage(RgbaImage img)
        {
            if (img.Width == 0 || img.Height == 0) return;
            float sx = (float)img.Width / _w, sy = (float)img.Height / _h;
            var self = this;
            Fill(0, 0, _w, _h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
            {
                float u = p.X * sx - 0.5f, v = p.Y * sy - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(u), 0, img.Width - 1), y0 = Math.Clamp((int)MathF.Floor(v), 0, img.Height - 1);
                int x1 = Math.Min(x0 + 1, img.Width - 1), y1 = Math.Min(y0 + 1, img.Height - 1);
                float fx = Math.Clamp(u - x0, 0, 1), fy = Math.Clamp(v - y0, 0, 1);
                Vector4 Px(int x, int y)
                {
                    int i = (y * img.Width + x) * 4;
                    float a = img.Pixels[i + 3] / 255f;
                    return new Vector4(img.Pixels[i] / 255f * a, img.Pixels[i + 1] / 255f * a, img.Pixels[i + 2] / 255f * a, a);
                }
                var col = Vector4.Lerp(Vector4.Lerp(Px(x0, y0), Px(x1, y0), fx), Vector4.Lerp(Px(x0, y1), Px(x1, y1), fx), fy);
                return (1f, col);
            });
        }
    }
}
