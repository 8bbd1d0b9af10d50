/*
 * Supplies two back ends for QLoader behind IQLoaderImpl. The native one forwards each request to
 * a plugin library, whose results come back through the two callbacks QLoader registers when it is
 * built; texture work is first prepared by a direct call, then run by a plugin event. The null one
 * loads nothing and calls QLoader's static report methods from inside the request itself.
 */
using System.Runtime.InteropServices;
using Platform.Engine;

namespace Kelm.NativeLoader
{
    /// <summary>Lets the native texture library read files and fill textures on the render thread.</summary>
    public sealed class QLoaderImpl : IQLoaderImpl
    {
        public QLoaderImpl() => Native.__createQLoader();

        public bool FileExists(string textureName) => Native.__fileExists(textureName);
        /// <summary>
        /// The sizes and format of the read come back through the data callback, which QLoader
        /// matches to its oldest recorded read.
        /// </summary>
        public void LoadTextureData(TextureLoadItem item) => Native.__loadData(item.filePath, item.desiredSize);
        public void LoadTextureDataSynch(TextureLoadItem item) => Native.__loadDataSynch(item.filePath, item.desiredSize);

        public void LoadTexture(Texture2D texture, bool mipmap, bool sync)
        {
            // The event carries only a function pointer and one integer, so the texture pointer
            // and options must be handed over before it is issued. The instance id passed to both
            // calls ties them together.
            Native.__prepareLoadTexture(texture.InstanceId, texture.GetNativeTexturePtr(), mipmap, sync);
            PluginEvents.IssuePluginEvent(Native.GetQLoaderRenderEventFunc(), texture.InstanceId);
        }

        public void FreeTexture(Texture2D texture)
        {
            // Same order as in LoadTexture. QLoader destroys the texture right after this call, so
            // its native pointer has to be fetched here.
            Native.__prepareFreeTexture(texture.InstanceId, texture.GetNativeTexturePtr());
            PluginEvents.IssuePluginEvent(Native.GetQLoaderFreeEventFunc(), texture.InstanceId);
        }

        public void Reset() => Native.__reset();

        // The library keeps only a function pointer: the delegates behind it live as long as this loader does.
        OnDataLoadedCallback? _onDataLoaded;
        OnTextureLoadedCallback? _onTextureLoaded;

        public void RegisterOnDataQLoadedCallback(OnDataLoadedCallback function)
        {
            // If the field did not hold it, the garbage collector could free the delegate while
            // native code still had its pointer, and a later report would crash.
            _onDataLoaded = function;
            Native.__setOnDataLoadedCallback(function);
        }

        public void RegisterOnTextureQLoadedCallback(OnTextureLoadedCallback function)
        {
            _onTextureLoaded = function;
            Native.__setOnTextureLoadedCallback(function);
        }

        /// <summary>
        /// No entry points are named, so each method name must match the library's export; a
        /// renamed method fails at its first call. Booleans cross as four-byte integers, non-zero
        /// for true.
        /// </summary>
        public static class Native
        {
            const string library = "TextureLoaderPlugin";

            [DllImport(library)] public static extern void __createQLoader();
            [DllImport(library)] [return: MarshalAs(UnmanagedType.Bool)]
            public static extern bool __fileExists([MarshalAs(UnmanagedType.LPStr)] string path);
            [DllImport(library)] [return: MarshalAs(UnmanagedType.Bool)]
            public static extern bool __loadData([MarshalAs(UnmanagedType.LPStr)] string name, int level);
            [DllImport(library)] [return: MarshalAs(UnmanagedType.Bool)]
            public static extern bool __loadDataSynch([MarshalAs(UnmanagedType.LPStr)] string name, int level);
            [DllImport(library)] public static extern void __prepareLoadTexture(int objectID, IntPtr texturePtr,
                [MarshalAs(UnmanagedType.Bool)] bool mipmap, [MarshalAs(UnmanagedType.Bool)] bool sync);
            [DllImport(library)] public static extern void __prepareFreeTexture(int objectID, IntPtr texturePtr);
            [DllImport(library)] [return: MarshalAs(UnmanagedType.Bool)]
            public static extern bool __freeTexture(int glTextureID);
            [DllImport(library)] [return: MarshalAs(UnmanagedType.Bool)]
            public static extern bool __reset();
            [DllImport(library)] public static extern void __setOnDataLoadedCallback(OnDataLoadedCallback function);
            [DllImport(library)] public static extern void __setOnTextureLoadedCallback(OnTextureLoadedCallback function);
            /// <summary>
            /// Returns the address of a native function for the plugin event to call; managed code
            /// only passes it on.
            /// </summary>
            [DllImport(library)] public static extern IntPtr GetQLoaderRenderEventFunc();
            [DllImport(library)] public static extern IntPtr GetQLoaderFreeEventFunc();
        }
    }
}

namespace Kelm.NullImpl
{
    /// <summary>Loads nothing and reports at once.</summary>
    public sealed class QLoaderImpl : IQLoaderImpl
    {
        /// <summary>
        /// True for every name, so a caller that tests first still goes on to request the load and
        /// gets its report.
        /// </summary>
        public bool FileExists(string str) => true;
        /// <summary>
        /// Reports before returning. This works because QLoader records the read before it starts
        /// it, so the report finds that record.
        /// </summary>
        public void LoadTextureData(TextureLoadItem item) => QLoader.OnDataLoadedStatic(false, 0, 0, 0);
        /// <summary>
        /// Goes straight to the front end that ReadSynch has set on this thread, as a 1×1 texture.
        /// </summary>
        public void LoadTextureDataSynch(TextureLoadItem item) => QLoader.OnDataLoadedStatic(true, 1, 1, 1);
        public void LoadTexture(Texture2D texture, bool mipmap, bool sync) => QLoader.OnTextureLoadedStatic(sync);
        public void FreeTexture(Texture2D texture) { }
        public void Reset() { }
        /// <summary>
        /// Nothing to keep: the reports above call QLoader's static methods directly.
        /// </summary>
        public void RegisterOnDataQLoadedCallback(OnDataLoadedCallback function) { }
        public void RegisterOnTextureQLoadedCallback(OnTextureLoadedCallback function) { }
    }
}
