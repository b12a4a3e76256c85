namespace Grimscope.Runtime.Input;

/// <summary>
/// Turns a stream of a button's down and up events into per-frame held / pressed / released values
/// without losing any: a press and release inside one frame give a pressed and a released frame
/// together; a release followed by a new press in one frame is spread over two frames (release
/// first, since a frame handles a press before a release). Events beyond that wait for later frames.
/// </summary>
public sealed class ButtonEdges
{
    private readonly Queue<bool> _events = new();
    private bool _held;

    public bool Held => _held;
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }

    /// <summary>Events not yet handed to a frame.</summary>
    public int Pending => _events.Count;

    /// <summary>Records a down (true) or up (false) event as the device reports it; repeats of the same state are ignored.</summary>
    public void Push(bool down) => _events.Enqueue(down);

    /// <summary>Advances to the next frame: takes what this frame may show from the queue.</summary>
    public void NextFrame()
    {
        Pressed = false;
        Released = false;
        var state = _held;
        while (_events.Count > 0)
        {
            var down = _events.Peek();
            if (down == state) { _events.Dequeue(); continue; }
            if (down)
            {
                // A second press in the same frame waits for the next one.
                if (Pressed) break;
                Pressed = true;
            }
            else
            {
                if (Released) break;
                Released = true;
            }
            state = down;
            _events.Dequeue();
            // After a release, a press belongs to the next frame (a frame handles the press first).
            if (!down) break;
        }
        while (_events.Count > 0 && _events.Peek() == state) _events.Dequeue();
        _held = state;
    }

    /// <summary>Sets the state directly when the device has no events (polled devices): edges from the change.</summary>
    public void SetPolled(bool down)
    {
        Push(down);
        NextFrame();
    }

    public void Reset()
    {
        _events.Clear();
        _held = false;
        Pressed = false;
        Released = false;
    }
}
