namespace Kelm.Service;

/// <summary>Why a network could not fill a unit.</summary>
public sealed class InterstitialAdFailedToLoadEventArgs : EventArgs
{
    public InterstitialAdFailedToLoadEventArgs() { }

    public InterstitialAdFailedToLoadEventArgs(string message) => Message = message;

    public string? Message { get; set; }
}
