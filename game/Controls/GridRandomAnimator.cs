using System.Collections;
using Kelm.MathLib;
using Nito.Collections;
using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// Keeps <see cref="maxShownAtOneTime"/> cells of a grid shown and, one pair at a time, hides the longest-shown
/// cell and shows the longest-hidden one; a swap every <see cref="animationDelay"/> + <see cref="singleAnimationTime"/>
/// seconds. A cell's state is its animator's "State": 0 none yet, 1 shown, 2 hidden.
/// </summary>
/// <remarks>
/// A grid with fewer stateless cells than the maximum shows all of them; a grid whose cells end up all shown or
/// all hidden does not cycle, as there is nothing to swap.
/// </remarks>
public sealed class GridRandomAnimator : Component
{
    const string StateParameter = "State";

    [Authored] public List<Platform.Canvas.Animator> animators = new();
    [Authored] public float singleAnimationTime = 1f;
    [Authored] public float animationDelay = 1f;
    [Authored] public int maxShownAtOneTime = 5;

    readonly Deque<int> _visibleObjects = new();
    readonly Deque<int> _invisibleObjects = new();

    internal IReadOnlyCollection<int> VisibleQueue => _visibleObjects;
    internal IReadOnlyCollection<int> InvisibleQueue => _invisibleObjects;

    public override void OnStart()
    {
        ShowRandomCells();
        BuildQueues();
        if (_visibleObjects.Count > 0 && _invisibleObjects.Count > 0) StartTask(Cycle());
    }

    void ShowRandomCells()
    {
        int n = animators.Count;
        int stateless = 0;
        for (int i = 0; i < n; i++) if (animators[i].GetInteger(StateParameter) == 0) stateless++;
        // Each draw that lands on a stateless cell shows it, so the loop ends once the reachable count is shown.
        int target = Math.Min(maxShownAtOneTime, stateless);
        var random = EngineRandomStatic.Shared;
        for (int shown = 0; shown < target;)
        {
            var cell = animators[random.Range(0, n)];
            if (cell.GetInteger(StateParameter) != 0) continue;
            cell.SetInteger(StateParameter, Platform.Canvas.Animator.ShowState);
            shown++;
        }
    }

    void BuildQueues()
    {
        _visibleObjects.Clear();
        _invisibleObjects.Clear();
        var order = Enumerable.Range(0, animators.Count).ToList();
        order.Shuffle();
        foreach (int i in order)
        {
            if (animators[i].GetInteger(StateParameter) == Platform.Canvas.Animator.ShowState) _visibleObjects.AddToBack(i);
            else _invisibleObjects.AddToBack(i);
        }
    }

    IEnumerator Cycle()
    {
        while (true)
        {
            if (MathF.Abs(animationDelay) > 0.00001f) yield return new WaitSeconds(animationDelay);
            int v = _visibleObjects.RemoveFromFront();
            int h = _invisibleObjects.RemoveFromFront();
            _visibleObjects.AddToBack(h);
            _invisibleObjects.AddToBack(v);
            animators[v].SetInteger(StateParameter, Platform.Canvas.Animator.HideState);
            animators[h].SetInteger(StateParameter, Platform.Canvas.Animator.ShowState);
            yield return new WaitSeconds(singleAnimationTime);
        }
    }
}
