using Platform.Canvas;
using Platform.Engine;

namespace Platform.Navigation;

/// <summary>
/// A screen that holds child screens and shows one of them. When its view loads it sets up its children and then
/// raises <see cref="OnConfigured"/> with itself (scene components bind their set-up to it).
/// </summary>
public abstract class ContainerController : ScreenController
{
    public sealed class ConfiguredEvent : PersistentEvent<ContainerController> { }

    [Authored] public ConfiguredEvent OnConfigured { get; set; } = new();

    public abstract IReadOnlyList<ScreenController> Children { get; }

    /// <summary>The child on screen while the container is.</summary>
    public abstract ScreenController? VisibleChild { get; }

    public bool IsConfigured { get; private set; }

    /// <summary>Takes the children under the container's care.</summary>
    protected abstract void SetUpChildren();

    internal void Configure()
    {
        if (IsConfigured) return;
        IsConfigured = true;
        SetUpChildren();
        OnConfigured.Invoke(this);
    }

    public override void OnCreate() => OnConfigured = OnConfigured.BoundTo<ConfiguredEvent>(Transform);

    internal static void Adopt(ContainerController parent, ScreenController child)
    {
        child.ParentContainer = parent;
        child.Managed = true;
    }
}
