using System.Globalization;
using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>One banner card: its button shows the localized "GetApp", upper-cased.</summary>
public sealed class BannerControl : Component
{
    [Authored] public Label? buttonTitles;

    public override void OnStart()
    {
        if (buttonTitles is not null) buttonTitles.Text = (Localization.Localize("GetApp") ?? "GetApp").ToUpper(CultureInfo.CurrentCulture);
    }
}
