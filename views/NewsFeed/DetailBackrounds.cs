/*
 * Splits the backdrop's height between three sprites. SetFakeItemSpace divides the space and
 * stores it in topmidsize, which SetOffset reads, so it has to run first.
 */
using Platform.Engine;

namespace Kelm.Interface.NewsFeed;

/// <summary>The backdrop behind the detail text: a top part over the picture band, a fading middle and the rest below.</summary>
public class DetailBackrounds : Control
{
    [Authored] public Sprite? top;
    [Authored] public Sprite9? mid;
    [Authored] public Sprite? bot;
    public float topmidsize;

    public void SetFakeItemSpace(float space)
    {
        topmidsize = space;
        if (top is null || mid is null || bot is null) return;
        // With a space of 300 and a middle of 80 the top gets 220; in a control 700 high the
        // bottom gets the other 400.
        top.DesignSize = top.DesignSize with { Y = WholePixel(space - mid.DesignSize.Y) };
        mid.BorderMax = mid.BorderMax with { Y = top.DesignSize.Y };
        float own = get_size(true).Y;
        bot.DesignSize = bot.DesignSize with { Y = MathF.Min(WholePixel(own - top.DesignSize.Y - mid.DesignSize.Y), own) };
    }

    public void SetOffset(float offset)
    {
        if (top is null || mid is null || bot is null) return;
        mid.meshRenderer?.SharedMaterial?.SetFloat("_Full", offset);
        top.alpha = offset;
        bool midWasShown = mid.SceneObject.ActiveSelf;
        // Once fully covered, the top takes the hidden middle's share too.
        if (offset >= 1f)
        {
            top.DesignSize = top.DesignSize with { Y = WholePixel(topmidsize) };
            mid.SceneObject.SetActive(false);
        }
        else mid.SceneObject.SetActive(true);
        top.SceneObject.SetActive(top.DesignSize.Y >= 0f);
        // A new layout is needed only when the middle has just appeared or vanished.
        if (midWasShown == mid.SceneObject.ActiveSelf) return;
        top.Layout(this);
        if (mid.SceneObject.ActiveSelf) mid.Layout(this);
        bot.Layout(this);
    }
}
