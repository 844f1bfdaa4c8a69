/*
 * Keeps the picture in one row-by-row byte array, four bytes a pixel, which the factory methods
 * fill either pixel by pixel through SetPixel or from a decoded file. Writing pixels leaves
 * Version alone, so code that edits a texture already drawn calls MarkChanged once its edits are
 * done.
 */
namespace Sideways.Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// A picture held as RGBA bytes on the CPU; the renderer uploads it when first drawn and again after
/// <see cref="MarkChanged"/>. Works headless.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        // A caller's array is kept, not copied, so later writes to it show in Pixels.
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match.");
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public bool Repeat { get; set; } = true;
    public int Version { get; private set; }
    internal object? GpuHandle;
    /// <summary>
    /// Starts below Version's initial 0, so a new texture's two numbers differ before any upload.
    /// </summary>
    internal int GpuVersion = -1;

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        // Callers keep x and y inside the picture. In a 4-wide texture, pixel (1, 2) starts at
        // byte (2 * 4 + 1) * 4 = 36.
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size, name: "solid");
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, c);
        return t;
    }

    /// <summary>A texture filled by a function of normalised coordinates (u right, v down).</summary>
    public static Texture Generate(int width, int height, Func<float, float, Color> pixel, string name = "generated")
    {
        var t = new Texture(width, height, name: name);
        // The half-pixel offset samples pixel centres: a width of 4 gives u = 0.125 to 0.875,
        // never 0 or 1.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, pixel((x + 0.5f) / width, (y + 0.5f) / height));
        return t;
    }

    /// <summary>
    /// Cell indices with an even sum take a. With size 4 and 2 cells, pixel (2, 0) has u = 0.625,
    /// so cell 1 + 0 is odd and takes b.
    /// </summary>
    public static Texture Checker(int size, int cells, Color a, Color b) =>
        Generate(size, size, (u, v) => (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b, "checker");

    /// <summary>Decodes a PNG or JPEG file.</summary>
    public static Texture FromFile(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) throw new InvalidDataException($"Not a picture: {path}");
            // Converting first guarantees four bytes per pixel, the length that the copy below
            // reads.
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            // The pixels live in native memory that the finally block frees, so they must be
            // copied out before that.
            unsafe { new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes); }
            return new Texture(img.Width, img.Height, bytes, Path.GetFileNameWithoutExtension(path));
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
