namespace Kelm;

/// <summary>Where a resource comes from. The file kinds hold textures only.</summary>
public enum ResourceSourceType
{
    ScenicResource = 0,
    StreamingAssetsFile = 1,
    StreamingAssetsAssetBundle = 2,
    DownloadableFile = 3,
    DownloadableAssetBundle = 4,
    LocalFile = 5,
    LocalAssetBundle = 6,
}
