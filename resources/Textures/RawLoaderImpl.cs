using Platform.Engine;

namespace Kelm.ScenicRawLoader;

/// <summary>
/// Reads DDS and PVR files on a worker thread per file and uploads the chosen level's stored bytes as they are.
/// Every read ends in a data report carrying what it read; none (null) reports a file that was missing or could not be read.
/// </summary>
public sealed class RawLoaderImpl : IRawLoaderImpl
{
    // The front end's own: a read reports to the loader that started it, never to another one made since.
    OnRawDataLoadedCallback? _dataLoaded;
    OnRawTextureLoadedCallback? _textureLoaded;

    public enum SOURCETYPE { DDS = 0, PVR = 1, UNKNOWN = 2 }

    public RawLoaderImpl() => NativeLog.Log("RawLoaderImpl.Native __createQLoader");

    public bool FileExists(string name) => Utils.IsFileExists(name);

    public void LoadTextureData(TextureLoadItem item, long ticket)
    {
        var report = _dataLoaded;
        Native.__loadData(item.filePath, item.desiredSize, data => report?.Invoke(ticket, data));
    }

    public void LoadTextureDataSynch(TextureLoadItem item) => NativeLog.Log("RawLoaderImpl.Native __loadDataSynch: " + item.filePath);

    public void LoadTexture(Texture2D texture, RawReader? data, bool mipmap, bool sync, long ticket)
    {
        Native.__LoadTexture(texture, data, false);
        _textureLoaded?.Invoke(sync, ticket);
    }

    public void FreeTexture(Texture2D texture) { }
    public void Reset() { }
    public void RegisterOnRawDataLoadedCallback(OnRawDataLoadedCallback function) => _dataLoaded = function;
    public void RegisterOnRawTextureLoadedCallback(OnRawTextureLoadedCallback function) => _textureLoaded = function;

    public static class Native
    {
        /// <summary>Reads the file on a worker of its own; <paramref name="report"/> gets what it read (null when it failed), from that worker.</summary>
        public static void __loadData(string name, int level, Action<RawReader?> report)
        {
            var path = LocalPath(name);
            var source = Utils.IsFileExists(path + ".dds") ? SOURCETYPE.DDS
                : Utils.IsFileExists(path + ".pvr") ? SOURCETYPE.PVR
                : SOURCETYPE.UNKNOWN;
            new Thread(() => report(__loadDataInternal(name, level, source))) { IsBackground = true, Name = "texture file read" }.Start();
        }

        /// <summary>Runs on the worker; whatever happens it returns, so its report moves the queue behind it on.</summary>
        public static RawReader? __loadDataInternal(string name, int level, SOURCETYPE source)
        {
            RawReader? reader = null;
            try
            {
                var path = LocalPath(name);
                switch (source)
                {
                    case SOURCETYPE.UNKNOWN:
                        NativeLog.LogError("File not found: " + name);
                        break;
                    case SOURCETYPE.PVR when path.Contains('!'):
                        NativeLog.LogError("Texture files inside the app package cannot be read: " + name);
                        break;
                    default:
                        reader = source == SOURCETYPE.DDS ? new DDSImage() : new PVRImage();
                        // Unbuffered, so only the header and the chosen level are read from the file; a device or a pipe is refused.
                        // The name was checked as the file asked for; the one opened may be its sibling, so it is checked itself.
                        var opened = LodResourceLoaderHelper.InItsStoredFolder(path + (source == SOURCETYPE.DDS ? ".dds" : ".pvr"));
                        using (var file = CappedRead.OpenFile(opened))
                        using (var br = new BinaryReader(file))
                        {
                            // A level is read whole: a file larger than any texture file fetched is refused before it.
                            if (file.Length > LodResourceLoader.MaxTextureFileBytes)
                                throw new TextureFileException($"the file is larger than {LodResourceLoader.MaxTextureFileBytes} bytes");
                            reader.Parse(br);
                            reader.ReadDataLevel(br, level);
                        }
                        break;
                }
            }
            catch (Exception ex)
            {
                // A worker thread must not let anything escape: that would end the process.
                NativeLog.LogError("Texture file " + name + " could not be read: " + ex.Message);
                reader = null;
            }
            return reader;
        }

        public static void __LoadTexture(Texture2D texture, RawReader? data, bool mipmap)
        {
            if (data is not null) texture.LoadRawTextureData(data.ImageData);
            texture.Apply(mipmap);
        }

        /// <summary>Names with a "file://" scheme (local and downloaded files) are looked up as the path they name.</summary>
        static string LocalPath(string name) =>
            name.StartsWith("file://", StringComparison.Ordinal) ? Uri.UnescapeDataString(name["file://".Length..]) : name;
    }
}
