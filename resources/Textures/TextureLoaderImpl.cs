using Platform.Engine;

namespace Kelm;

/// <summary>What a texture-file read reports, with the ticket it was started with: its data, or null when the read failed.</summary>
public delegate void OnRawDataLoadedCallback(long ticket, RawReader? data);
/// <summary>What the native library reports once it has read a file; a width of 0 means the read failed.</summary>
public delegate void OnDataLoadedCallback(bool sync, int width, int height, int format);
/// <summary>What a texture-file upload reports once it has filled a texture, with the ticket of the read it came from.</summary>
public delegate void OnRawTextureLoadedCallback(bool sync, long ticket);
public delegate void OnTextureLoadedCallback(bool sync);

/// <summary>Reads texture files and fills textures for <see cref="RawLoader"/>.</summary>
public interface IRawLoaderImpl
{
    bool FileExists(string str);
    /// <summary>Starts reading the item's file; its report carries <paramref name="ticket"/>.</summary>
    void LoadTextureData(TextureLoadItem item, long ticket);
    void LoadTextureDataSynch(TextureLoadItem item);
    /// <summary>Fills the texture with a read's data; its report carries <paramref name="ticket"/>.</summary>
    void LoadTexture(Texture2D texture, RawReader? data, bool mipmap, bool sync, long ticket);
    void FreeTexture(Texture2D texture);
    void Reset();
    void RegisterOnRawDataLoadedCallback(OnRawDataLoadedCallback function);
    void RegisterOnRawTextureLoadedCallback(OnRawTextureLoadedCallback function);
}

/// <summary>Reads texture files and fills textures for <see cref="QLoader"/>.</summary>
public interface IQLoaderImpl
{
    bool FileExists(string str);
    void LoadTextureData(TextureLoadItem item);
    void LoadTextureDataSynch(TextureLoadItem item);
    void LoadTexture(Texture2D texture, bool mipmap, bool sync);
    void FreeTexture(Texture2D texture);
    void Reset();
    void RegisterOnDataQLoadedCallback(OnDataLoadedCallback function);
    void RegisterOnTextureQLoadedCallback(OnTextureLoadedCallback function);
}
