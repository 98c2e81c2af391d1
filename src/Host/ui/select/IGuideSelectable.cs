namespace ZU;

/// <summary>A control the tutorial code can find by its guide name (<see cref="ZuSelectableRegistry"/>).</summary>
public interface IGuideSelectable
{
    string guideName { get; }
}
