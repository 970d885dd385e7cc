namespace Korvane.Engine;

public sealed partial class World
{
    internal readonly InputState input = new();
    internal readonly UISystem ui = new();

    /// <summary>
    /// Applies the events fed since the last frame, in order. A press that lands on the UI belongs to
    /// the UI until it is released; every other press goes to the gesture layer.
    /// </summary>
    partial void ProcessInput()
    {
        input.BeginFrame();
        input.gamepad.Read(input.queue, clock.realtime);
        ui.BeginFrame();
        while (input.queue.TryDequeue(out var e))
        {
            input.Apply(e);
            Route(e);
        }
        ui.EndFrame();
    }

    private void Route(in InputEvent e)
    {
        var hub = input.gestureHub;
        switch (e.kind)
        {
            case InputEventKind.PointerDown:
                ui.focus.PointerDown(); // the ring is for the keys
                CancelPress(e.id); // a press still held under this id lost its release
                if (ui.PointerDown(e.id, e.pos)) return;
                input.gesturePointers.Add(e.id);
                if (hub.IsAlive()) hub!.PointerDown(e.id, e.pos);
                break;
            case InputEventKind.PointerMove:
                ui.focus.PointerMoved(e.pos);
                if (ui.IsCaptured(e.id)) ui.PointerMove(e.id, e.pos);
                else if (input.gesturePointers.Contains(e.id) && hub.IsAlive()) hub!.PointerMove(e.id, e.pos);
                break;
            case InputEventKind.PointerUp:
                if (ui.IsCaptured(e.id)) ui.PointerUp(e.id, e.pos);
                else if (input.gesturePointers.Remove(e.id) && hub.IsAlive()) hub!.PointerUp(e.id, e.pos);
                break;
            case InputEventKind.Cancel:
                CancelPress(e.id);
                break;
            case InputEventKind.KeyDown:
            {
                // a pad's buttons act as the keys they stand for
                var key = InputState.Meaning(e.key);
                if (ui.KeyDown(key)) return;
                // Tab, and the arrows unless the game steers with them, move the focus; Enter presses through it
                if (ui.focus.KeyDown(key, Shifted(), repeat: false, input.steering)) return;
                if (key == KeyCode.Escape) input.backPressed = true;
                if (input.direction == default && !ui.isModalForKeys) input.direction = InputState.DirectionOf(key);
                break;
            }
            case InputEventKind.KeyRepeat:
            {
                var key = InputState.Meaning(e.key);
                if (!ui.KeyDown(key)) ui.focus.KeyDown(key, Shifted(), repeat: true, input.steering);
                break;
            }
            case InputEventKind.Char:
                ui.Char(e.ch);
                break;
            case InputEventKind.Scroll:
                ui.Scroll(input.pointerPosition, e.pos);
                break;
        }
    }

    private bool Shifted() => input.keysHeld.Contains(KeyCode.LeftShift) || input.keysHeld.Contains(KeyCode.RightShift);

    private void CancelPress(int id)
    {
        var hub = input.gestureHub;
        if (ui.IsCaptured(id)) ui.Cancel(id);
        else if (input.gesturePointers.Remove(id) && hub.IsAlive()) hub!.Cancel(id);
    }
}
