using System.Numerics;
using Engine;

namespace Game.Tests.Window;

/// <summary>The window's real input with key presses and left clicks played over it, one step a frame, as a player makes them.</summary>
internal sealed class ScriptedInput(IInputSource real) : IInputSource
{
    private readonly Queue<Action<InputState>> _frames = new();

    public void Press(KeyCode key)
    {
        _frames.Enqueue(s => s.Keys.Add(key));
        _frames.Enqueue(_ => { });
    }

    public void Click(Vector2 at)
    {
        _frames.Enqueue(s => s.MousePosition = at);
        _frames.Enqueue(s => { s.MousePosition = at; s.MouseButtons[0] = true; s.Fingers[0] = at; });
        _frames.Enqueue(s => { s.MousePosition = at; s.MouseButtons[0] = false; s.Fingers.Remove(0); });
    }

    public void Sample(InputState next)
    {
        real.Sample(next);
        if (_frames.TryDequeue(out var change)) change(next);
    }
}
