/*
 * Checks how a load work passes cancellation on to its dependencies and which results it agrees to
 * hold. The tests build works by hand and drive them through AddDependency, MarkCompleted, Cancel
 * and SetLoadedResource, so no file, server or frame loop is involved.
 */
using Platform.Engine;
using static Kelm.LodResourceLoader;

namespace Kelm.Resources.Tests;

public sealed class LoadWorkTests
{
    /// <summary>
    /// Counts calls instead of latching on the first, so a repeated Cancel would show up as 2.
    /// </summary>
    sealed class Counting : ICancelable
    {
        public int Cancels;
        public bool IsCanceled => Cancels > 0;
        public void Cancel() => Cancels++;
    }

    [Fact]
    public void Cancel_ReachesEveryDependencyOnceInOrder_ThroughNestedWorks()
    {
        var order = new List<string>();
        var outer = new LodResourceLoadWork<LodResource<Mesh>>();
        var inner = new LodResourceLoadWork<LodResource<Mesh>>();
        var slot = new CallActionCancelable(() => order.Add("slot"));
        inner.AddDependency(slot);
        outer.AddDependency(inner);
        outer.AddDependency(new CallActionCancelable(() => order.Add("second")));

        outer.Cancel();
        // Neither the repeat nor the direct cancel of slot may run an action again; otherwise
        // "slot" or "second" would appear twice in the list.
        outer.Cancel();
        slot.Cancel();
        Assert.True(outer.IsCanceled && inner.IsCanceled && slot.IsCanceled);
        Assert.Equal(["slot", "second"], order);
        Assert.False(outer.IsCompleted);
    }

    [Fact]
    public void CompletedWork_CancelsNothing()
    {
        var work = new LodResourceLoadWork<LodResource<Mesh>>();
        var dependency = new Counting();
        work.AddDependency(dependency);
        work.MarkCompleted();
        work.Cancel();
        Assert.True(work.IsCanceled);
        Assert.Equal(0, dependency.Cancels);
    }

    [Fact]
    public void Result_IsKeptOnlyWhenOfTheWorksType()
    {
        var work = (LodResourceLoadWork<LodResource<Mesh>>)CreateLoadWork<Mesh>();
        var mesh = new LodResource<Mesh>(new Mesh(), "m", null);
        // A texture result offered to a mesh work is dropped without an exception, and the work
        // can still take a mesh afterwards.
        work.SetLoadedResource(new LodResource<Texture2D>(null, "t", null));
        Assert.Null(work.LoadedResource);
        work.SetLoadedResource(mesh);
        Assert.Same(mesh, work.LoadedResource);

        Assert.IsType<LodResourceLoadWork<LodMeshAndMaterial>>(CreateLoadWork<MeshAndMaterial>());
        Assert.IsType<LodResourceLoadWork<LodResource<Texture2D>>>(CreateLoadWork<Texture2D>());
    }
}
