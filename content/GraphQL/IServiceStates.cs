namespace Kelm.Service.Core;

/// <summary>What a service reports about its caller; sent with every operation as headers.</summary>
public interface IServiceStates
{
    string ServerUrl { get; }
    string Language { get; }
    string ViewerId { get; }
    int TimeZoneOffset { get; }
    string[] InstalledApps { get; }
    string[] PurchasedInApps { get; }
}
