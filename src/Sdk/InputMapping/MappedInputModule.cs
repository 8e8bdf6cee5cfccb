using System.Numerics;
using Engine;
using Engine.UI;

namespace Sdk.InputMapping;

/// <summary>
/// The library's UI input module: the engine's standalone module (mouse, touch, navigation, submit and cancel)
/// with its axes and buttons read from the library's players instead of the engine's named inputs, so that
/// menus follow the action map (keyboard, game pads and custom controllers alike). Without a live manager it
/// reads the engine's named inputs.
/// </summary>
public class MappedInputModule : StandaloneInputModule
{
    private readonly PlayerInput _playerInput;

    public MappedInputModule()
    {
        _playerInput = new PlayerInput(this);
        InputOverride = _playerInput;
    }

    /// <summary>Read every player of the library, not only player 0.</summary>
    public bool UseAllPlayers { get; set; }
    /// <summary>Process the mouse even on a device that has a touch screen.</summary>
    public bool AllowMouseInputIfTouchSupported { get; set; } = true;

    /// <summary>The players this module reads this frame (asked several times a frame: no list is made).</summary>
    internal IReadOnlyList<Player> Players
    {
        get
        {
            var manager = InputManager.Current;
            if (manager is null) return [];
            if (UseAllPlayers) return manager.Players;
            if (manager.GetPlayer(0) is not { } first) return [];
            _first[0] = first;
            return _first;
        }
    }

    private readonly Player[] _first = new Player[1];

    /// <summary>The engine's devices for pointers; the library's players for axes and buttons.</summary>
    private sealed class PlayerInput(MappedInputModule module) : UIInput
    {
        private static readonly UIInput _engine = new();

        public override bool MousePresent => module.AllowMouseInputIfTouchSupported || !TouchSupported;

        public override float GetAxisRaw(string axis)
        {
            if (InputManager.Current is null) return _engine.GetAxisRaw(axis);
            float v = 0f;
            var players = module.Players;
            for (int i = 0; i < players.Count; i++)
            {
                float a = players[i].GetAxis(axis);
                if (MathF.Abs(a) > MathF.Abs(v)) v = a;
            }
            return v;
        }

        public override bool GetButtonDown(string button)
        {
            if (InputManager.Current is null) return _engine.GetButtonDown(button);
            var players = module.Players;
            for (int i = 0; i < players.Count; i++)
                if (players[i].GetButtonDown(button)) return true;
            return false;
        }

        // The action map drives navigation: a pad's d-pad reaches the module through its actions.
        public override Vector2 DpadVector => InputManager.Current is null ? _engine.DpadVector : Vector2.Zero;
    }
}
