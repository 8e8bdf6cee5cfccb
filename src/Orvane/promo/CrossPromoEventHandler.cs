using Engine;

namespace Orvane;

/// <summary>Marks a scene object that scene authors wire promotion events to; it has no behaviour of its own.</summary>
public sealed class CrossPromoEventHandler : Behaviour
{
}
