namespace Rollbeat.Platform.Raylib;

/// <summary>
/// A sprite painted at one size: premultiplied RGBA, row by row from the top, and whether every pixel is
/// fully opaque. The pixels live outside the managed heap and are only on their way to the GPU or the art
/// cache, so whoever takes a painting up frees it (<see cref="Dispose"/>) once uploaded or stored; blocks
/// this large are mapped on their own by the C heap and go straight back to the system. One nobody took up
/// is freed by the finalizer.
/// </summary>
public sealed unsafe class Painting : IDisposable
{
    private byte* _px;

    public int Width { get; }
    public int Height { get; }
    public bool Opaque { get; internal set; }
    public int Length => Width * Height * 4;

    /// <summary>An unpainted picture (its pixels are not cleared).</summary>
    internal Painting(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a painting has at least one pixel");
        Width = width; Height = height;
        _px = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Length);
    }

    /// <summary>A painting holding a copy of <paramref name="pixels"/>.</summary>
    public Painting(byte[] pixels, int width, int height, bool opaque) : this(width, height)
    {
        if (pixels.Length != Length) { Dispose(); throw new ArgumentException($"{width}x{height} needs {width * height * 4} bytes, not {pixels.Length}", nameof(pixels)); }
        pixels.CopyTo(new Span<byte>(_px, Length));
        Opaque = opaque;
    }

    internal byte* Data => _px != null ? _px : throw new ObjectDisposedException(nameof(Painting), "the painting was already uploaded or stored and freed");

    public ReadOnlySpan<byte> Pixels => new(Data, Length);

    internal Span<byte> Writable => new(Data, Length);

    public byte[] ToArray() => Pixels.ToArray();

    internal bool AllOpaque()
    {
        var px = Pixels;
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 255) return false;
        return true;
    }

    public bool IsDisposed => _px == null;

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~Painting() => Free();

    private void Free()
    {
        var p = _px;
        if (p == null) return;
        _px = null;
        System.Runtime.InteropServices.NativeMemory.Free(p);
    }
}
