/*
 * Gives the window host's name as a compile-time constant, without any state.
 */
namespace Engine.Raylib;

internal static class HostInfo
{
    public const string NAME = "raylib";
}
