using System.Globalization;
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>An action row with the unread-news counter on its right ("99+" above 99, hidden at 0 and below).</summary>
public class NewsFeedMenuItem(string? text, string? textColorTag, string? icon, string? button, string? actionName, string? actionParam)
    : SimpleMenuItem(text, textColorTag, icon, button, actionName, actionParam)
{
    public const string CounterPath = MenuBuilder.Folder + "NewsFeed/MenuItemCounter";

    int newItemsCount;
    SpriteText? counter;

    public override void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        base.Init(controller, builder, parent);
        if (_control is null) return;
        counter = builder.CreateWithFullPath<SpriteText>(CounterPath, null, true);
        if (counter is not null) _control.Right = counter;
        OnUpdateNewsCount(newItemsCount);
    }

    /// <summary>The app calls it whenever the number of unread news changes; before <see cref="Init"/> it is only kept.</summary>
    public void OnUpdateNewsCount(int count)
    {
        newItemsCount = count;
        if (counter is null) return;
        counter.Text = count > 99 ? "99+" : count.ToString(CultureInfo.InvariantCulture);
        counter.SetActive(count > 0);
    }
}
