using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// An RGBA8 texture (straight alpha, top row first). Its pixels live in memory; the graphics device uploads the
/// changed part before the texture is next drawn, so the same texture works with no window at all.
/// </summary>
public sealed class Texture : Asset
{
    private byte[] _pixels;
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    public Texture(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        MarkAllChanged();
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Bilinear filtering when true (the default), nearest otherwise.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>RGBA bytes, row by row from the top. Call <see cref="MarkChanged"/> after writing.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Bumped by every change; the device compares it with what it uploaded.</summary>
    internal int Version { get; private set; }

    /// <summary>The device's handle (a GL texture), set by the graphics back end.</summary>
    internal object? DeviceHandle { get; set; }

    internal bool HasDirtyRegion => _dirtyX1 > _dirtyX0 && _dirtyY1 > _dirtyY0;

    internal (int X, int Y, int Width, int Height) DirtyRegion => (_dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0, _dirtyY1 - _dirtyY0);

    internal void ClearDirty() => _dirtyX0 = _dirtyY0 = _dirtyX1 = _dirtyY1 = 0;

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, byte r, byte g, byte b, byte a, string name = "Texture")
    {
        var texture = new Texture(width, height, name);
        var p = texture._pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            p[i] = r;
            p[i + 1] = g;
            p[i + 2] = b;
            p[i + 3] = a;
        }
        return texture;
    }

    /// <summary>Decodes PNG, JPEG, BMP or TGA bytes.</summary>
    public static Texture Decode(byte[] bytes, string name)
    {
        var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var texture = new Texture(image.Width, image.Height, name);
        image.Data.CopyTo(texture._pixels, 0);
        return texture;
    }

    /// <summary>Copies a whole frame of RGBA pixels in (row stride = width × 4) and marks it changed.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"Texture {Name} is {Width}x{Height}: it needs {_pixels.Length} bytes, not {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
        MarkAllChanged();
    }

    /// <summary>Changes the size; the content becomes transparent black.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        MarkAllChanged();
    }

    /// <summary>The colour of one pixel (x from the left, y from the top).</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void MarkAllChanged() => MarkChanged(0, 0, Width, Height);

    /// <summary>Marks a region as changed; regions marked before the next upload are merged.</summary>
    public void MarkChanged(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        if (HasDirtyRegion)
        {
            _dirtyX0 = Math.Min(_dirtyX0, x);
            _dirtyY0 = Math.Min(_dirtyY0, y);
            _dirtyX1 = Math.Max(_dirtyX1, x + width);
            _dirtyY1 = Math.Max(_dirtyY1, y + height);
        }
        else
        {
            (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1) = (x, y, x + width, y + height);
        }
        Version++;
    }

    /// <summary>Frees the device copy now; the texture can still be drawn (it is uploaded again).</summary>
    public void ReleaseDeviceCopy() => GraphicsDevice.TryCurrent()?.Backend?.ReleaseTexture(this);
}
