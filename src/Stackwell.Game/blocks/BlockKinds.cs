namespace Stackwell.Game;

/// <summary>A block that carries what lands or moves onto it one cell sideways.</summary>
public interface IConveyorBlock
{
    /// <summary>Something came to rest on the conveyor; <paramref name="target"/> is a <see cref="Block"/> or a <see cref="Player"/>.</summary>
    void ConveyorOn(object target, int diraction);
}
