/*
 * Supplies the runner tests with a world whose outcome does not hang on chance. A test constructs
 * it, adds spawn points or sets a speed as needed, then drives it with Swipe and the host's clock.
 * The constructor and Dispose both reset the shared static state, so one test's settings do not
 * reach the next.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.game.runner;

/// <summary>
/// A small runner world without the framework: a straight track along +z, the cart body (tagged "Cart", its box
/// across the rail) with the cart controller as its child, and a game controller whose per-game routine is off
/// (it only carries the chances and counts the coins). Spawn points can be added ahead of the cart.
/// </summary>
internal sealed class LaneWorld : IDisposable
{
    /// <summary>
    /// At 20 units per second the track lasts 100 s.
    /// </summary>
    public const float TRACK_LENGTH = 2000f;

    public LaneWorld(bool vr = false)
    {
        RunnerRun.ResetStatics();
        // Set after the reset, which could otherwise undo it, and before the cart controller is
        // created.
        ApplicationModel.vrEnabled = vr;
        Host = new HeadlessHost();
        Host.Build(() =>
        {
            var pieceObject = new GameObject("Track");
            Piece = pieceObject.AddComponent<TrackPiece>();
            Piece.SetPoints(Vector3.Zero, new Vector3(0, 0, TRACK_LENGTH));
            var root = new GameObject("Cart Root") { Tag = "Cart" };
            Body = root.AddComponent<TrackCart>();
            Body.Place(Piece, 0f);
            var box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 4f);
            box.Center = new Vector3(0f, 1f, 0f);
            var cart = new GameObject("Cart");
            // Keeping the local position puts the controller at zero on its parent, so its local x
            // is purely the lane offset.
            cart.Transform.SetParent(root.Transform, worldPositionStays: false);
            Cart = cart.AddComponent<CartController>();
            var game = new GameObject("Game");
            Game = game.AddComponent<GameplayManager>();
            Game.Enabled = false;
            Game.cartController = Cart;
            // Chances of 1 and 0 take the luck out of spawning: an obstacle or coin comes, a
            // double obstacle does not. Tests that need other odds overwrite them.
            Game.coinChance = 1f;
            Game.obstacleChance = 1f;
            Game.doubleObstacleChance = 0f;
        });
        Host.Tick();
    }

    public HeadlessHost Host { get; }
    public TrackPiece Piece { get; private set; } = null!;
    public TrackCart Body { get; private set; } = null!;
    public CartController Cart { get; private set; } = null!;
    public GameplayManager Game { get; private set; } = null!;

    /// <summary>The cart runs at a steady speed from here on.</summary>
    public void Ride(float speed)
    {
        // Target and current speed are equal and the acceleration is zero, so the piece has no
        // reason to change the cart's speed.
        Piece.TargetSpeed = speed;
        Piece.Acceleration = 0f;
        Body.Speed = speed;
    }

    public ObstacleScript AddHolder(float distance, params ObjectTemplate[] templates)
    {
        ObstacleScript? holder = null;
        Runtime.Current.Batch(() =>
        {
            var go = new GameObject("Holder");
            go.Transform.Position = new Vector3(0, 0, distance);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            new GameObject("Obstacles").Transform.SetParent(go.Transform, worldPositionStays: false);
            new GameObject("Crash").Transform.SetParent(go.Transform, worldPositionStays: false);
            // Index 1 is the Crash child, so the order in which the two children are attached
            // matters.
            go.Transform.Children[1].GameObject.SetActive(false);
            holder = go.AddComponent<ObstacleScript>();
            holder.cartController = Cart;
            holder.gameplayManager = Game;
            holder.obstaclePrefabs = templates.Length > 0 ? templates : [Template("short"), Template("middle"), Template("long")];
        });
        return holder!;
    }

    public CoinScript AddCoinPoint(float distance)
    {
        CoinScript? coin = null;
        Runtime.Current.Batch(() =>
        {
            var go = new GameObject("Coin Point");
            go.Transform.Position = new Vector3(0, 0, distance);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // This box and the cart's are both 4 long, so they begin to overlap when their centres
            // are less than 4 apart along the track: for a point at 100, once the cart passes 96.
            box.Size = new Vector3(2f, 3f, 4f);
            box.Center = new Vector3(0f, 1f, 0f);
            coin = go.AddComponent<CoinScript>();
            coin.cartController = Cart;
            coin.gameplayManager = Game;
            coin.coinPrefabs = [Template("coin", withSound: true, y: 1.7f), Template("super coin", withSound: true, y: 2f)];
        });
        return coin!;
    }

    /// <summary>
    /// The template holds a recipe, and each run of it makes a new object with its own sound
    /// source. PlayOnAwake is off, so the sound waits until something plays it.
    /// </summary>
    public static ObjectTemplate Template(string name, bool withSound = false, float y = 0f) => new(name, () =>
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(0, y, 0);
        if (withSound)
        {
            var sound = go.AddComponent<AudioSource>();
            sound.PlayOnAwake = false;
            sound.Clip = AudioClip.Tone(name, 880f, 0.1f);
        }
        return go;
    });

    /// <summary>A swipe of the first finger from the middle of the screen over three frames.</summary>
    public void Swipe(float dx, float dy = 0f)
    {
        // Each touch event gets a frame of its own, and lifting the finger takes a fourth. A dx of
        // 40 is seen as 20, then 40.
        var start = new Vector2(640, 360);
        Host.Input.TouchDown(0, start);
        Host.Tick();
        Host.Input.TouchMove(0, start + new Vector2(dx, dy) * 0.5f);
        Host.Tick();
        Host.Input.TouchMove(0, start + new Vector2(dx, dy));
        Host.Tick();
        Host.Input.TouchUp(0);
        Host.Tick();
    }

    public float CartX => Cart.Transform.LocalPosition.X;

    public void Dispose()
    {
        // The host goes first, so the statics are reset only after the world that used them has
        // been shut down.
        Host.Dispose();
        RunnerRun.ResetStatics();
    }
}
