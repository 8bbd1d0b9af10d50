using Platform.Engine;

namespace Kelm;

/// <summary>What a texture-data implementation reports once it has read a file; a width of 0 means the read failed.</summary>
public delegate void OnRawDataLoadedCallback(bool sync, int width, int height, int format);
public delegate void OnDataLoadedCallback(bool sync, int width, int height, int format);
/// <summary>What a texture-data implementation reports once it has filled a texture.</summary>
public delegate void OnRawTextureLoadedCallback(bool sync);
public delegate void OnTextureLoadedCallback(bool sync);

/// <summary>Reads texture files and fills textures for <see cref="RawLoader"/>.</summary>
public interface IRawLoaderImpl
{
    bool FileExists(string str);
    void LoadTextureData(TextureLoadItem item);
    void LoadTextureDataSynch(TextureLoadItem item);
    void LoadTexture(Texture2D texture, bool mipmap, bool sync);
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
