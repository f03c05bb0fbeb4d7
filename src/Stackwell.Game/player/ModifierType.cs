namespace Stackwell.Game;

/// <summary>The five body upgrades; the value is also the index into the stored levels.</summary>
public enum ModifierType
{
    HeadModifier = 0,
    StrengthModifier = 1,
    DronModifier = 2,
    HorizontalJumpModifier = 3,
    WeightModifier = 4,
}
