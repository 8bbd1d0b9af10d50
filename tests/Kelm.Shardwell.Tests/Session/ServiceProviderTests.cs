/*
 * Checks what an engine receives from the static ServiceProvider when it registers, with and
 * without a services object set up beforehand, and that a new host starts with none. Services have
 * to be composed before the engine is made for it to get the audio and the model hook.
 */
using Kelm.Shardwell.App;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI.Controls;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class ServiceProviderTests
{
    static SplintaGameEngine NewEngine()
    {
        var o = new SceneObject("Engine");
        // The object stays inactive until its field is set, because activation is what registers
        // the engine.
        o.SetActive(false);
        var e = o.AddComponent<SplintaGameEngine>();
        e._containerPosition = new SceneObject("Anchor").Transform;
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void Register_WithoutComposition_StoresCore_NoAudio_OwnHookKept()
    {
        using var host = new HeadlessHost();
        var engine = NewEngine();
        Assert.Same(engine, ServiceProvider.SceneCore);
        Assert.Null(engine.Audio);
        Assert.Null(engine.LoadStatueModel("anything"));
        // With no hook installed the engine keeps its own handler, which returned null above.
        Assert.Equal(nameof(SplintaGameEngine.DefaultLoadStatueModelHandler), engine.LoadStatueModel.Method.Name);
    }

    [Fact]
    public void Register_AfterComposition_GivesGameAudioAndHook_SecondRegisterReplaces()
    {
        using var host = new HeadlessHost();
        var statue = SceneObject.CreateTemplate("Statue");
        ServiceProvider.StatueModelHook = id => id == "owl" ? statue : null;
        var root = new SceneObject("Services");
        root.SetActive(false);
        // Set while the object is inactive, so that the template is there when the provider wakes.
        root.AddComponent<ServiceProvider>().gameAudio = GameAudioTemplate.Create();
        root.SetActive(true);
        Assert.IsType<GameAudio>(ServiceProvider.GameAudio);
        // The audio in use hangs under the services object and so shares its lifetime.
        Assert.Same(root.Transform, ((GameAudio)ServiceProvider.GameAudio!).Transform.Parent);

        var first = NewEngine();
        Assert.Same(ServiceProvider.GameAudio, first.Audio);
        Assert.Same(statue, first.LoadStatueModel("owl"));
        var second = NewEngine();
        Assert.Same(second, ServiceProvider.SceneCore);
        Assert.Same(ServiceProvider.GameAudio, first.Audio);        // the older core keeps its audio
    }

    [Fact]
    public void NewRun_ClearsTheServices()
    {
        // Leaves a registered engine behind in static state, which must not reach the next host.
        using (new HeadlessHost()) NewEngine();
        using var host = new HeadlessHost();
        Assert.Null(ServiceProvider.SceneCore);
        Assert.Null(ServiceProvider.GameAudio);
    }
}
