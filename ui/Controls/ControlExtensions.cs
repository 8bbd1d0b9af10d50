using Platform.Engine;

namespace Kelm.Interface;

/// <summary>Finds the parts of a control's template by their object names.</summary>
public static class ControlExtensions
{
    /// <summary>The component T of the child found by name (a "/"-separated path also works), or null.</summary>
    public static T? GetChild<T>(this Control control, string childName, bool canBeMissing = false) where T : class
    {
        var node = control.Transform.Find(childName);
        return node?.SceneObject.GetComponent<T>();
    }

    /// <summary>
    /// Breadth-first search below the control's node (the node itself is never compared): the first node named
    /// <paramref name="childName"/> ends the search; its component T, or null.
    /// </summary>
    public static T? GetChildRecursively<T>(this Control control, string childName) where T : class
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(control.Transform);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            for (int i = 0; i < node.ChildCount; i++)
            {
                var child = node.GetChild(i);
                if (child.Name == childName) return child.SceneObject.GetComponent<T>();
                queue.Enqueue(child);
            }
        }
        return null;
    }
}
