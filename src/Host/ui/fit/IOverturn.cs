using Engine;

namespace ZU;

/// <summary>An element that follows the mirror switch (<see cref="Overturn"/>): told after every change of the state.</summary>
public interface IOverturn
{
    /// <summary>The element's transform.</summary>
    Transform Transform { get; }

    /// <summary>Called after the mirror state changed; the element mirrors itself back or aligns the other way.</summary>
    void OverturnHandler();
}
