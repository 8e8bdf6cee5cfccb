using System.Numerics;

namespace Engine;

/// <summary>
/// What a scene knows hides parts of it from an eye (the walls of a canyon between two stretches of a course):
/// the window host leaves out what it is told is hidden, so it must say so only where every line of sight from the
/// eye to the box is blocked by something drawn.
/// </summary>
public interface IViewOcclusion
{
    /// <summary>Called before each view is drawn with the eye's position (the same eye may come again).</summary>
    void BeginView(Vector3 eye);

    /// <summary>Whether nothing of <paramref name="box"/> can be seen from the eye of the last <see cref="BeginView"/>.</summary>
    bool Hides(in Bounds box);
}
