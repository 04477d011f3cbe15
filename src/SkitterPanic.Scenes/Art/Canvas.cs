using System.Numerics;

namespace SkitterPanic.Scenes.Art;

/// <summary>A signed distance in a cell's local units: negative inside, positive outside.</summary>
public delegate float Distance(Vector2 point);

/// <summary>A colour in a cell's local units, straight (not premultiplied) RGBA 0..1.</summary>
public delegate Vector4 Paint(Vector2 point);

/// <summary>
/// An RGBA picture painted with anti-aliased shapes given by signed distances, blended over what
/// is there. Used once at start to draw the atlas; its speed only matters at start.
/// </summary>
public sealed class Canvas(int width, int height, int tile = Canvas.DefaultTile)
{
    /// <summary>Pixels are painted in square tiles of this side; a tile far enough outside the shape is skipped whole.</summary>
    public const int DefaultTile = 16;

    public int Width => width;

    public int Height => height;

    /// <summary>Straight-alpha RGBA, row by row from the top.</summary>
    public Vector4[] Pixels { get; } = new Vector4[width * height];

    /// <summary>
    /// How much faster than one pixel per pixel a shape's distance may change: the art's distances
    /// are exact or close to it, and a tile is skipped only when even this steep a change could not
    /// bring any of its pixels inside.
    /// </summary>
    private const float DistanceSlope = 2f;

    /// <summary>Fills the shape within a pixel box with the paint, its edge blurred over <paramref name="softness"/> pixels.</summary>
    public void Fill(Cell cell, Distance shape, Paint paint, float softness = 1f)
    {
        var (x0, y0, x1, y1) = cell.PixelBounds(width, height);
        var pixelsPerUnit = cell.PixelsPerUnit;
        var reach = DistanceSlope * tile * MathF.Sqrt(2f) / 2f + softness;
        for (var tileY = y0; tileY < y1; tileY += tile)
        {
            for (var tileX = x0; tileX < x1; tileX += tile)
            {
                var (endX, endY) = (Math.Min(tileX + tile, x1), Math.Min(tileY + tile, y1));
                var middle = cell.ToLocal(new Vector2((tileX + endX) / 2f, (tileY + endY) / 2f));
                if (shape(middle) * pixelsPerUnit > reach)
                    continue;
                FillTile(cell, shape, paint, softness, (tileX, tileY, endX, endY));
            }
        }
    }

    private void FillTile(Cell cell, Distance shape, Paint paint, float softness, (int X0, int Y0, int X1, int Y1) tile)
    {
        var pixelsPerUnit = cell.PixelsPerUnit;
        for (var y = tile.Y0; y < tile.Y1; y++)
        {
            for (var x = tile.X0; x < tile.X1; x++)
            {
                var local = cell.ToLocal(new Vector2(x + 0.5f, y + 0.5f));
                var distance = shape(local) * pixelsPerUnit;
                var coverage = Math.Clamp(0.5f - distance / softness, 0f, 1f);
                if (coverage <= 0f)
                    continue;
                var colour = paint(local);
                colour.W *= coverage;
                Blend(x, y, colour);
            }
        }
    }

    public void Fill(Cell cell, Distance shape, Vector4 colour, float softness = 1f) => Fill(cell, shape, _ => colour, softness);

    private void Blend(int x, int y, Vector4 over)
    {
        ref var under = ref Pixels[y * width + x];
        var alpha = over.W + under.W * (1f - over.W);
        if (alpha <= 0f)
            return;
        var rgb = (new Vector3(over.X, over.Y, over.Z) * over.W + new Vector3(under.X, under.Y, under.Z) * under.W * (1f - over.W)) / alpha;
        under = new Vector4(rgb, alpha);
    }

    /// <summary>The pixels as 8-bit RGBA bytes.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[Pixels.Length * 4];
        for (var i = 0; i < Pixels.Length; i++)
        {
            var pixel = Vector4.Clamp(Pixels[i], Vector4.Zero, Vector4.One) * byte.MaxValue;
            bytes[i * 4] = (byte)MathF.Round(pixel.X);
            bytes[i * 4 + 1] = (byte)MathF.Round(pixel.Y);
            bytes[i * 4 + 2] = (byte)MathF.Round(pixel.Z);
            bytes[i * 4 + 3] = (byte)MathF.Round(pixel.W);
        }
        return bytes;
    }
}

/// <summary>A box of the canvas with its own units: the box spans −1..1 on its shorter side around its centre, y down.</summary>
public readonly record struct Cell(float X, float Y, float Width, float Height)
{
    public float PixelsPerUnit => MathF.Min(Width, Height) / 2f;

    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);

    public Vector2 ToLocal(Vector2 pixel) => (pixel - Centre) / PixelsPerUnit;

    public (int X0, int Y0, int X1, int Y1) PixelBounds(int width, int height) =>
        (Math.Max(0, (int)X), Math.Max(0, (int)Y), Math.Min(width, (int)MathF.Ceiling(X + Width)), Math.Min(height, (int)MathF.Ceiling(Y + Height)));
}

/// <summary>Signed distances of the shapes the art is made of, and ways to combine them.</summary>
public static class Shapes
{
    public static Distance Disc(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>An ellipse; the distance is approximate away from the edge, exact enough for anti-aliasing.</summary>
    public static Distance Ellipse(Vector2 centre, Vector2 radii) => p =>
    {
        var q = (p - centre) / radii;
        var length = q.Length();
        if (length <= 0f)
            return -MathF.Min(radii.X, radii.Y);
        var gradient = new Vector2(q.X / radii.X, q.Y / radii.Y).Length();
        return (length - 1f) * length / MathF.Max(gradient, 1e-4f);
    };

    public static Distance Ring(Vector2 centre, float radius, float thickness) => p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness / 2f;

    public static Distance RoundBox(Vector2 centre, Vector2 halfSize, float radius) => p =>
    {
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A line from <paramref name="from"/> to <paramref name="to"/> with round ends.</summary>
    public static Distance Capsule(Vector2 from, Vector2 to, float thickness) => p => ToSegment(p, from, to) - thickness / 2f;

    /// <summary>An arc of a circle from angle <paramref name="from"/> to <paramref name="to"/> (radians, y down), round ends.</summary>
    public static Distance Arc(Vector2 centre, float radius, float from, float to, float thickness) => p =>
    {
        var offset = p - centre;
        var angle = MathF.Atan2(offset.Y, offset.X);
        if (angle < from)
            angle += MathF.Tau;
        if (angle >= from && angle <= to)
            return MathF.Abs(offset.Length() - radius) - thickness / 2f;
        var start = centre + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var end = centre + radius * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - thickness / 2f;
    };

    /// <summary>A convex polygon, its points in either winding.</summary>
    public static Distance Polygon(params Vector2[] points) => p =>
    {
        var inside = true;
        var nearest = float.MaxValue;
        var sign = MathF.Sign(Cross(points[1] - points[0], points[2] - points[1]));
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            nearest = MathF.Min(nearest, ToSegment(p, a, b));
            if (MathF.Sign(Cross(b - a, p - a)) != sign)
                inside = false;
        }
        return inside ? -nearest : nearest;
    };

    /// <summary>A star of <paramref name="points"/> tips, made of one triangle per tip over a disc.</summary>
    public static Distance Star(Vector2 centre, float outer, float inner, int points, float turn = 0f)
    {
        var tips = new Distance[points];
        for (var i = 0; i < points; i++)
        {
            var angle = turn - MathF.PI / 2f + MathF.Tau * i / points;
            var half = MathF.PI / points;
            tips[i] = Polygon(
                centre + outer * Direction(angle),
                centre + inner * Direction(angle + half),
                centre,
                centre + inner * Direction(angle - half));
        }
        return Union([Disc(centre, inner * MathF.Cos(MathF.PI / points)), .. tips]);
    }

    public static Distance Union(params Distance[] shapes) => p =>
    {
        var nearest = float.MaxValue;
        foreach (var shape in shapes)
            nearest = MathF.Min(nearest, shape(p));
        return nearest;
    };

    public static Distance Intersect(Distance a, Distance b) => p => MathF.Max(a(p), b(p));

    public static Distance Subtract(Distance a, Distance cut) => p => MathF.Max(a(p), -cut(p));

    /// <summary>The band between two heights, y down.</summary>
    public static Distance Band(float top, float bottom) => p => MathF.Max(top - p.Y, p.Y - bottom);

    /// <summary>The half-plane on the side of the line that the normal points away from.</summary>
    public static Distance HalfPlane(Vector2 point, Vector2 normal) => p => Vector2.Dot(p - point, Vector2.Normalize(normal));

    public static Distance Grow(Distance shape, float amount) => p => shape(p) - amount;

    public static Vector2 Direction(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float ToSegment(Vector2 p, Vector2 from, Vector2 to)
    {
        var along = to - from;
        var t = Math.Clamp(Vector2.Dot(p - from, along) / along.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, from + along * t);
    }
}
