using System.Globalization;
using Platform.Engine;

/// <summary>
/// The callback component on "SharingGameObject": each entry takes an outcome as the decimal text of a
/// <see cref="Sharing.SharingResult"/> and raises it on its channel. Text that is no known result raises nothing.
/// </summary>
public sealed class SharingDispatcher : Component
{
    public Sharing? sharing;

    public void SharingActivityCallback(string result) => Route(nameof(SharingActivityCallback), result, r => sharing?.SharingActivityCallback(r));
    public void SharingEmailCallback(string result) => Route(nameof(SharingEmailCallback), result, r => sharing?.SharingEmailCallback(r));
    public void SharingTwitterCallback(string result) => Route(nameof(SharingTwitterCallback), result, r => sharing?.SharingTwitterCallback(r));
    public void SharingFacebookCallback(string result) => Route(nameof(SharingFacebookCallback), result, r => sharing?.SharingFacebookCallback(r));
    public void SharingInstagramCallback(string result) => Route(nameof(SharingInstagramCallback), result, r => sharing?.SharingInstagramCallback(r));
    public void SharingGalleryCallback(string result) => Route(nameof(SharingGalleryCallback), result, r => sharing?.SharingGalleryCallback(r));

    public void OpenStoreCallback(string result)
    {
        Log.Info(nameof(OpenStoreCallback));
        sharing?.OpenStoreCallback();
    }

    static void Route(string name, string? text, Action<Sharing.SharingResult> raise)
    {
        Log.Info(name);
        if (!short.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            || !Enum.IsDefined(typeof(Sharing.SharingResult), (int)value))
        {
            Log.Error($"{name}: '{text}' is no sharing result");
            return;
        }
        raise((Sharing.SharingResult)value);
    }
}
