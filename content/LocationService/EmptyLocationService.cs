namespace Kelm.LocationService;

/// <summary>A service that never locates: it takes every request over and has nothing to wait for.</summary>
public sealed class EmptyLocationService : BaseLocationService
{
    public override void Init() { }

    public override bool IsLocationServiceAllowed => false;

    public override bool IsLocationServiceEnabledByUser => false;

    public override bool RequestLocation(bool userRequest) => true;

    public override bool Update() => true;
}
