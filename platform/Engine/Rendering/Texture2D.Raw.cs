namespace Platform.Engine;

public partial class Texture2D
{
    /// <summary>The stored bytes of every level, largest first, as last given to <see cref="LoadRawTextureData"/>; null before.</summary>
    public byte[]? RawTextureData { get; private set; }

    /// <summary>
    /// Takes the texture's data as stored for its format: exactly the bytes of all its mip levels. Any other length is
    /// refused, since a device would read past the data or show the wrong picture. Uncompressed formats also fill the
    /// pixels of the top level (rows bottom first, as stored).
    /// </summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        long expected = TextureLevels.ChainSize(PixelFormat, Width, Height, MipmapCount);
        if (data.Length != expected)
            throw new ArgumentException($"raw data of {data.Length} bytes does not fit {Width}×{Height} {PixelFormat} with {MipmapCount} level(s): {expected} bytes expected");
        RawTextureData = data;
        int n = Width * Height;
        switch (PixelFormat)
        {
            case TextureFormat.RGBA32:
                for (int i = 0; i < n; i++) Pixels[i] = new Color32(data[4 * i], data[4 * i + 1], data[4 * i + 2], data[4 * i + 3]);
                break;
            case TextureFormat.RGB24:
                for (int i = 0; i < n; i++) Pixels[i] = new Color32(data[3 * i], data[3 * i + 1], data[3 * i + 2], 255);
                break;
            case TextureFormat.Alpha8:
                for (int i = 0; i < n; i++) Pixels[i] = new Color32(255, 255, 255, data[i]);
                break;
        }
    }

    /// <summary>Sends the texture to the device; rebuilding mip levels from the pixels does not apply to stored data here.</summary>
    public void Apply(bool updateMipmaps) => Apply();

    /// <summary>The device handle of the texture; the headless device names textures by their instance ids.</summary>
    public IntPtr GetNativeTexturePtr() => new(InstanceId);
}
