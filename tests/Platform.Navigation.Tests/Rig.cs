using System.Numerics;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Platform.Navigation.Tests;

/// <summary>A screen that writes its steps to a shared journal, and subscribes to a back key while it is on screen.</summary>
public class JournalScreen : ScreenController
{
    public static readonly List<string> Journal = new();
    public static event Action? BackKey;
    public static void PressBack() => BackKey?.Invoke();

    public Action? ThrowIn;
    public int BackPresses;

    void Back() => BackPresses++;

    void Note(string step)
    {
        Journal.Add(Name + "." + step);
        if (ThrowIn is not null && step == "willAppear") ThrowIn();
    }

    public override void ViewDidLoad() { base.ViewDidLoad(); Note("load"); }
    public override void ViewWillAppear(bool animated) { base.ViewWillAppear(animated); BackKey += Back; Note("willAppear"); }
    public override void ViewDidAppear(bool animated) { base.ViewDidAppear(animated); Note("didAppear"); }
    public override void ViewWillDisappear(bool animated) { base.ViewWillDisappear(animated); BackKey -= Back; Note("willDisappear"); }
    public override void ViewDidDisappear(bool animated) { base.ViewDidDisappear(animated); Note("didDisappear"); }

    public override void PrepareForGraphTransition(GraphTransition transition)
    {
        base.PrepareForGraphTransition(transition);
        Journal.Add($"{Name}.prepare({transition.Destination.Name})");
    }
}

/// <summary>Records every progress call of a transition animation with its frame.</summary>
[Serializable]
public sealed class RecordingAnimation : TransitionAnimation
{
    public readonly List<(int Frame, float Progress, float Eased)> Calls = new();
    public string? StartedWith;

    public override void OnTransitionStarted(TransitionContext context)
    {
        base.OnTransitionStarted(context);
        StartedWith = TargetScreen?.Name;
    }

    public override void OnProgress(float progress, float easedProgress)
    {
        base.OnProgress(progress, easedProgress);
        Calls.Add((Time.FrameCount, progress, easedProgress));
    }
}

public static class Rig
{
    /// <summary>A root canvas (screen size) carrying a journal screen.</summary>
    public static JournalScreen RootScreen(string name) => Screen(new SceneObject(name), withCanvas: true);

    /// <summary>A screen object of the given kind, full-size, with a small button "Button" near its bottom-left corner.</summary>
    public static T Screen<T>(SceneObject obj, bool withCanvas = false) where T : ScreenController, new()
    {
        if (withCanvas) obj.AddComponent<Platform.Canvas.Canvas>();
        RectTransform.On(obj).Stretch();
        var screen = obj.AddComponent<T>();
        AddButton(obj.Transform, "Button", new Vector2(50, 50));
        return screen;
    }

    public static JournalScreen Screen(SceneObject obj, bool withCanvas = false) => Screen<JournalScreen>(obj, withCanvas);

    /// <summary>A live screen object (not yet started) for presenting.</summary>
    public static JournalScreen Loose(string name) => Screen(new SceneObject(name));

    public static Button AddButton(Transform parent, string name, Vector2 position)
    {
        var b = SceneObject.CreateChild(name, parent);
        var r = RectTransform.On(b);
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = position;
        r.SizeDelta = new Vector2(200, 100);
        b.AddComponent<Image>();
        return b.AddComponent<Button>();
    }

    public static Button ButtonOf(ScreenController s) => s.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;

    /// <summary>A child screen object under a parent (inside a container's tree).</summary>
    public static T Child<T>(Transform parent, string name) where T : ScreenController, new() =>
        Screen<T>(SceneObject.CreateChild(name, parent));
}
