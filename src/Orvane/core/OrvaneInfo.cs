/*
 * Supplies the version text as a compile-time constant, readable before any initialisation.
 */
namespace Orvane;

internal static class OrvaneInfo
{
    public const string VERSION = "1.0.0";
}
