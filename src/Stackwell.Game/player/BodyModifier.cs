using Stackwell.Platform;

namespace Stackwell.Game;

/// <summary>One tier of one body upgrade: the number the rules use and the looks of the parts it dresses.</summary>
public sealed class BodyModifier
{
    private readonly float _value;
    private readonly SpriteRenderer[] _characterPart;
    private readonly Sprite[] _modifierSprite;

    public BodyModifier()
        : this(0f, Array.Empty<SpriteRenderer>(), Array.Empty<Sprite>())
    {
    }

    public BodyModifier(float value, SpriteRenderer[] characterPart, Sprite[] modifierSprite)
    {
        _value = value;
        _characterPart = characterPart;
        _modifierSprite = modifierSprite;
    }

    public float Value => _value;

    public SpriteRenderer[] CharacterPart => _characterPart;

    public void AdModifier()
    {
        for (int i = 0; i < _characterPart.Length && i < _modifierSprite.Length; i++)
            _characterPart[i].Sprite = _modifierSprite[i];
    }
}
