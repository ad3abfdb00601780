/*
 * Paints draw calls onto a cleared image in list order, so later meshes blend over earlier ones.
 * Each index triple becomes a triangle, whose covered pixels get the interpolated vertex colour
 * multiplied by a texel. Mesh positions and texture v run upwards while image rows run down, so
 * both are flipped on the way.
 */
namespace GameShell.Engine.Rendering;

/// <summary>Draws recorded meshes into an image on the CPU, with alpha blending and clipping, for headless pictures.</summary>
public static class SoftwareRasterizer
{
    public static RgbaImage Render(int width, int height, Color32 clear, IEnumerable<DrawCall> calls)
    {
        var image = new RgbaImage(width, height);
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = clear.r; image.Pixels[i + 1] = clear.g; image.Pixels[i + 2] = clear.b; image.Pixels[i + 3] = clear.a;
        }
        foreach (var call in calls)
            for (int t = 0; t + 2 < call.Indices.Length; t += 3)
                Triangle(image, call, call.Vertices[call.Indices[t]], call.Vertices[call.Indices[t + 1]], call.Vertices[call.Indices[t + 2]]);
        return image;
    }

    private static void Triangle(RgbaImage img, DrawCall call, Vertex a, Vertex b, Vertex c)
    {
        // Twice the signed area, its sign giving the winding. Nearly flat triangles are dropped,
        // as the weights below divide by it.
        float area = Edge(a.Position, b.Position, c.Position);
        if (MathF.Abs(area) < 1e-6f) return;
        float minX = MathF.Min(a.Position.x, MathF.Min(b.Position.x, c.Position.x));
        float maxX = MathF.Max(a.Position.x, MathF.Max(b.Position.x, c.Position.x));
        float minY = MathF.Min(a.Position.y, MathF.Min(b.Position.y, c.Position.y));
        float maxY = MathF.Max(a.Position.y, MathF.Max(b.Position.y, c.Position.y));
        if (call.Clip is { } clip)
        {
            minX = MathF.Max(minX, clip.xMin); maxX = MathF.Min(maxX, clip.xMax);
            minY = MathF.Max(minY, clip.yMin); maxY = MathF.Min(maxY, clip.yMax);
        }
        // Limits the loops to the image; a triangle wholly outside leaves an empty range.
        int x0 = System.Math.Max(0, (int)MathF.Floor(minX)), x1 = System.Math.Min(img.Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = System.Math.Max(0, (int)MathF.Floor(minY)), y1 = System.Math.Min(img.Height - 1, (int)MathF.Ceiling(maxY));
        var tex = call.Texture.Image;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0);
                if (p.x < minX || p.x >= maxX || p.y < minY || p.y >= maxY) continue; // half-open, so shared edges are not drawn twice or dropped
                // Weights of the three corners at the pixel centre. Dividing by the signed area
                // makes them positive inside for either winding. For corners (0,0), (4,0), (0,4)
                // the area is 16, and the centre (0.5, 0.5) gives 12/16 = 0.75, 2/16 = 0.125 and
                // the remaining 0.125.
                float w0 = Edge(b.Position, c.Position, p) / area;
                float w1 = Edge(c.Position, a.Position, p) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float u = a.Uv.x * w0 + b.Uv.x * w1 + c.Uv.x * w2;
                float v = a.Uv.y * w0 + b.Uv.y * w1 + c.Uv.y * w2;
                var texel = Sample(tex, u, v);
                // Both factors run from 0 to 255, so dividing by 255 keeps that range; a white
                // texel leaves the vertex colour as it is.
                float r = (a.Color.r * w0 + b.Color.r * w1 + c.Color.r * w2) * texel.r / 255f;
                float g = (a.Color.g * w0 + b.Color.g * w1 + c.Color.g * w2) * texel.g / 255f;
                float bl = (a.Color.b * w0 + b.Color.b * w1 + c.Color.b * w2) * texel.b / 255f;
                float al = (a.Color.a * w0 + b.Color.a * w1 + c.Color.a * w2) * texel.a / 255f;
                Blend(img, x, img.Height - 1 - y, r, g, bl, al);
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);

    /// <summary>
    /// Picks the nearest texel, whatever the texture's Smooth says. Coordinates outside 0 to 1
    /// repeat the border texel, and u = 1 needs the clamp too, since it would land at Width.
    /// </summary>
    private static Color32 Sample(RgbaImage tex, float u, float v)
    {
        int x = System.Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1);
        int y = System.Math.Clamp((int)((1f - v) * tex.Height), 0, tex.Height - 1);
        return tex.GetPixel(x, y);
    }

    private static void Blend(RgbaImage img, int x, int y, float r, float g, float b, float a)
    {
        int i = (y * img.Width + x) * 4;
        var px = img.Pixels;
        // Source-over blending with colours not premultiplied by alpha. Alpha 51 gives k = 0.2, so
        // red 255 over 100 becomes 51 + 80 = 131, and an opaque background stays opaque: 51 + 204
        // = 255.
        float k = a / 255f, inv = 1f - k;
        px[i] = (byte)System.Math.Clamp(r * k + px[i] * inv, 0, 255);
        px[i + 1] = (byte)System.Math.Clamp(g * k + px[i + 1] * inv, 0, 255);
        px[i + 2] = (byte)System.Math.Clamp(b * k + px[i + 2] * inv, 0, 255);
        px[i + 3] = (byte)System.Math.Clamp(a + px[i + 3] * inv, 0, 255);
    }
}
