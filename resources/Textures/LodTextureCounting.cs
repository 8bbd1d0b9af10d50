using Platform.Engine;

namespace Kelm;

public partial class LodResourceLoader
{
    public partial class LodTexture
    {
        partial void AddTextureManagerRef(Texture2D? texture)
        {
            if (nameForTextureManager is not null) TextureManager.Instance.AddRef(nameForTextureManager, desiredSize, texture);
        }

        partial void PostTextureManagerRelease(bool disposing)
        {
            var name = nameForTextureManager!;
            var size = desiredSize;
            PostRelease(() => TextureManager.Instance.RemoveRef(name, size), disposing);
        }
    }
}
