using Kelm.Service.NewsFeed;
using Platform.Engine;

namespace Kelm.Interface.NewsFeed;

/// <summary>An app's own rules for the detail text's link buttons and copyright line.</summary>
public interface NewsFeedCustomizer
{
    void SetLinks(NewsFeedItem item, Button[] buttons, SceneObject?[] iconPrefabs);

    string? FormatCopyright(NewsFeedItem item);
}
