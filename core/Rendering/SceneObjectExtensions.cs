using System.Numerics;
using Platform.Engine;

/// <summary>Scene-object helpers: a recursive layer change and the screen rectangle an object covers.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Sets the layer of the object, then of each child in order, depth first.</summary>
    public static void SetLayerRecursively(this SceneObject gameObject, int layer)
    {
        // An explicit stack, not recursion: a tree may be deeper than the thread's stack. Indexed: an interface
        // enumerator would allocate for every node of every row a list brings into view; and the stack is kept for the
        // next call, which a list makes for every row it brings into view.
        var pending = t_pending ?? new Stack<Transform>();
        t_pending = null;
        try
        {
            pending.Push(gameObject.Transform);
            while (pending.Count > 0)
            {
                var node = pending.Pop();
                node.SceneObject.Layer = layer;
                for (int i = node.ChildCount - 1; i >= 0; i--) pending.Push(node.GetChild(i));
            }
        }
        finally
        {
            pending.Clear();
            t_pending = pending;
        }
    }

    // Taken while a walk runs, so a walk inside it makes its own.
    [ThreadStatic] static Stack<Transform>? t_pending;

    /// <summary>
    /// The screen rectangle (pixels, origin bottom-left) of the object's renderer bounds on <paramref name="cam"/>,
    /// grown by <paramref name="border"/> and clipped to the camera's pixel size.
    /// </summary>
    public static Rect GetObjectScreenRect(this SceneObject go, Camera cam, float border)
    {
        var renderer = go.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"'{go.Name}' has no renderer");
        var b = renderer.WorldBounds;
        var c = b.Center; var e = b.Extents;
        float pw = cam.PixelWidth, ph = cam.PixelHeight;
        float left = pw, right = 0f, bottom = ph, top = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var s = cam.WorldToScreenPoint(corner);
            left = MathF.Min(left, s.X); right = MathF.Max(right, s.X);
            bottom = MathF.Min(bottom, s.Y); top = MathF.Max(top, s.Y);
        }
        left = Math.Clamp(left - border, 0f, pw);
        right = Math.Clamp(right + border, 0f, pw);
        bottom = Math.Clamp(bottom - border, 0f, ph);
        top = Math.Clamp(top + border, 0f, ph);
        return new Rect(left, bottom, right - left, top - bottom);
    }
}
