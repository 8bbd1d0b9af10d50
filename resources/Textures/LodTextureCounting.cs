using Platform.Engine;

namespace Kelm;

public partial class LodResourceLoader
{
    public partial class LodTexture
    {
        // The manager that counted this record; its release goes there, also when it runs late (at end of life,
        // in a later run), and never makes a manager of its own.
        TextureManager? _manager;

        partial void AddTextureManagerRef(Texture2D? texture)
        {
            if (nameForTextureManager is null) return;
            _manager = TextureManager.Instance;
            _manager.AddRef(nameForTextureManager, desiredSize, texture);
        }

        partial void PostTextureManagerRelease(bool disposing)
        {
            if (_manager is not { } manager) return;
            var name = nameForTextureManager!;
            var size = desiredSize;
            PostRelease(() => manager.RemoveRef(name, size), disposing);
        }
    }
}
