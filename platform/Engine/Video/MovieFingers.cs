namespace Platform.Engine;

/// <summary>
/// Keeps what the pointer did under a full-screen movie from the game, as the device's player does: a finger the movie
/// saw stays hidden from the game until it lifts, and one the game saw go down before the movie is reported to it as
/// cancelled on its first frame after, and so is a mouse button the game saw held: its release then comes with the
/// cancel, so it is no click. A button held as the movie ends is the movie's too until it is let go. Between
/// movies, and once nothing is hidden any more, the game reads the input source's frames untouched.
/// </summary>
internal sealed class MovieFingers
{
    readonly HashSet<int> _hidden = new();
    readonly Dictionary<int, Touch> _cancel = new();
    readonly bool[] _buttonHidden = new bool[3];
    readonly bool[] _gameHeld = new bool[3];
    // Buttons the game held as the movie started, whose release it is yet to see cancelled.
    readonly bool[] _buttonCancel = new bool[3];
    readonly List<Touch> _shown = new();
    bool _active;
    // The frame made for the game and the source frame it was made from: a source with nothing new publishes nothing,
    // so the next frame starts again from the source's own.
    TouchInput.Frame? _made, _source;

    /// <summary>A movie goes in front of the game: what the game holds down now it will see cancelled.</summary>
    public void MovieStarts()
    {
        _active = true;
        foreach (var t in TouchInput.Touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _cancel[t.FingerId] = t;
        for (int b = 0; b < 3; b++) _buttonCancel[b] = _gameHeld[b] = TouchInput.GetMouseButton(b);
    }

    /// <summary>After the input phase of each frame: a movie's frame notes its fingers, the game's has them taken out.</summary>
    public void Screen(bool movieInFront)
    {
        if (_made is not null && ReferenceEquals(TouchInput.CurrentFrame, _made)) TouchInput.Publish(_source!);
        _made = _source = null;
        if (movieInFront) NoteMovieFrame(TouchInput.CurrentFrame);
        else if (_active) ScreenGameFrame(TouchInput.CurrentFrame);
    }

    void NoteMovieFrame(TouchInput.Frame frame)
    {
        foreach (var t in frame.Touches)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _hidden.Remove(t.FingerId);
            else _hidden.Add(t.FingerId);
            // Where a finger the game holds was last seen, for its cancel.
            if (_cancel.ContainsKey(t.FingerId)) _cancel[t.FingerId] = t;
        }
        for (int b = 0; b < 3; b++) _buttonHidden[b] = frame.Held[b];
    }

    void ScreenGameFrame(TouchInput.Frame source)
    {
        _shown.Clear();
        bool fingerDown = false;
        foreach (var t in source.Touches)
        {
            bool lifted = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (_cancel.Remove(t.FingerId))
            {
                _shown.Add(t with { Phase = TouchPhase.Canceled });
                if (lifted) _hidden.Remove(t.FingerId);
                continue;
            }
            if (_hidden.Contains(t.FingerId))
            {
                if (lifted) _hidden.Remove(t.FingerId);
                continue;
            }
            _shown.Add(t);
            fingerDown |= !lifted;
        }
        // Fingers the game held that lifted under the movie.
        foreach (var t in _cancel.Values) _shown.Add(t with { Phase = TouchPhase.Canceled, DeltaPosition = default, DeltaTime = 0f });
        _cancel.Clear();

        var frame = new TouchInput.Frame
        {
            Touches = _shown.ToArray(),
            MousePosition = _shown.Count > 0 ? _shown[0].Position : source.MousePosition,
            Axes = source.Axes,
        };
        bool settled = _hidden.Count == 0;
        for (int b = 0; b < 3; b++)
        {
            bool held = source.Held[b];
            if (_buttonHidden[b])
            {
                if (held) held = false;
                else _buttonHidden[b] = false;
            }
            // While fingers are down, button 0 is the fingers the game sees.
            if (b == 0 && source.Touches.Length > 0) held = fingerDown;
            frame.Held[b] = held;
            frame.HeldBefore[b] = _gameHeld[b];
            // The first frame after the movie: a press the game saw begin ends cancelled, not clicked.
            if (_buttonCancel[b])
            {
                _buttonCancel[b] = false;
                frame.ButtonCanceled |= _gameHeld[b] && !held;
            }
            _gameHeld[b] = held;
            settled &= !_buttonHidden[b] && held == source.Held[b];
        }
        TouchInput.Publish(frame);
        (_made, _source) = (frame, source);
        _active = !settled;
    }
}
