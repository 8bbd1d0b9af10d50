/*
 * Ties each resource type and file extension to a function that reads and decodes the file. The
 * runtime triggers the registration through a module initializer, and Register can be called again
 * to repeat it. Files are read only when a loader runs, not at registration.
 */
using System.Runtime.CompilerServices;

namespace Platform.Engine.ResourceFormats;

/// <summary>Registers the engine's own resource formats with the registry when the engine assembly loads.</summary>
public static class BuiltInFormats
{
#pragma warning disable CA2255 // The registry lives in this assembly; its formats must be known before any load.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers (again) every format; references inside files resolve through the registry.</summary>
    public static void Register()
    {
        // Paths found inside a file go back through Resources.Load, so nested references use these
        // same loaders.
        ResourceResolver resolve = path => Resources.Load(path);
        Resources.RegisterLoader<MeshSet>(MeshFormat.Extension, file => new MeshSet(MeshFormat.Read(Resources.ReadFile(file))));
        // Shares its extension with MeshSet, so only the type argument tells them apart; decodes
        // the whole file, keeps the first mesh, and gives null when there is none.
        Resources.RegisterLoader<Mesh>(MeshFormat.Extension, file => MeshFormat.Read(Resources.ReadFile(file)).FirstOrDefault());
        Resources.RegisterLoader<Material>(MaterialFormat.Extension, file => MaterialFormat.Read(Resources.ReadText(file), resolve));
        Resources.RegisterLoader<Texture2D>(TextureFormat.Extension, file => TextureFormat.DecodePng(Resources.ReadFile(file)));
        Resources.RegisterLoader<SceneObject>(TemplateFormat.Extension, file => TemplateFormat.Read(Resources.ReadText(file), resolve));
        Resources.RegisterLoader<AuthoredData>(DataAssetFormat.Extension, file => DataAssetFormat.Read(Resources.ReadText(file), resolve));
        // The clip receives its key and the length read from the bytes, not the samples.
        Resources.RegisterLoader<AudioClip>(WavFormat.Extension, file => new AudioClip(Resources.KeyOf(file), WavFormat.ReadLength(Resources.ReadFile(file))));
    }
}
