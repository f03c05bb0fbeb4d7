using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

/// <summary>A real character in the bare test world, with tiers set by hand where a test needs a value.</summary>
internal static class CharacterFixture
{
    public static Template<Player> Template => CharacterContent.Character(Levels.Factory);

    /// <summary>Clones the character; it registers itself next frame.</summary>
    public static Player AddCharacter(this GameFixture f, int x, int y) =>
        f.World.Instantiate(Template, new Vector3(x, y, 0f));

    /// <summary>Replaces the tiers of one type with a single tier of this value (before the character first becomes active).</summary>
    public static Player With(this Player p, ModifierType type, float value)
    {
        var tiers = new[] { new BodyModifier(value, Array.Empty<SpriteRenderer>(), Array.Empty<Sprite>()) };
        var c = p.modifierContainer!;
        switch (type)
        {
            case ModifierType.HeadModifier: c._headModifier = tiers; break;
            case ModifierType.StrengthModifier: c._strengthModifier = tiers; break;
            case ModifierType.HorizontalJumpModifier: c._horizontalJumpModifier = tiers; break;
            case ModifierType.WeightModifier: c._weightModifier = tiers; break;
        }
        return p;
    }

    public static PlayerController AddControls(this GameFixture f)
    {
        InputSettings.currentInput = InputSettings.InputSystem.Buttons;
        return CharacterContent.AddControls(f.World, Levels.Factory);
    }

    public static Template<Block> BlockOfMass(float mass) =>
        BlockTemplates.Make($"Mass{mass}", b =>
        {
            b.sprites = Sprites.PlainBlocks;
            b.mass = mass;
        });

    public static readonly Template<Block> Heavy = BlockTemplates.Make("TestHeavy", b =>
    {
        b.sprites = new[] { Sprites.BlockHeavy };
        b.mass = 3f;
    });

    /// <summary>
    /// Builds a scene from rows of text, top row first, lower rows created first: 'B' plain block,
    /// 'H' heavy block (mass 3), 'C' the character under test, 'P' another character. Steps one
    /// frame so everything has registered; returns the 'C' character and the others, left to right, bottom up.
    /// </summary>
    public static (Player? Main, List<Player> Others) Scene(this GameFixture f, params string[] rows) => f.Scene(rows, null);

    /// <summary>The same, with one tier of the 'C' character set to a value.</summary>
    public static (Player? Main, List<Player> Others) Scene(this GameFixture f, string[] rows, ModifierType type, float value) =>
        f.Scene(rows, p => p.With(type, value));

    public static (Player? Main, List<Player> Others) Scene(this GameFixture f, string[] rows, Action<Player>? setup)
    {
        Player? main = null;
        var others = new List<Player>();
        for (int i = rows.Length - 1; i >= 0; i--)
        {
            int y = rows.Length - 1 - i;
            for (int x = 0; x < rows[i].Length; x++)
            {
                switch (rows[i][x])
                {
                    case 'B': f.PlaceBlock(x, y); break;
                    case 'H': f.PlaceBlock(x, y, Heavy); break;
                    case 'C':
                        main = f.AddCharacter(x, y);
                        setup?.Invoke(main);
                        break;
                    case 'P': others.Add(f.AddCharacter(x, y)); break;
                }
            }
        }
        f.Frames(1);
        return (main, others);
    }

    /// <summary>Steps until every character and block rests (at most five seconds).</summary>
    public static void Settle(this GameFixture f) =>
        f.Until(() => f.World.FindAll<Block>().All(b => b.moveEnable) && PlayerController.Characters.All(c => c.moveEnable && c.jumping is null) && f.World.RunningSequences == 0, 300);
}
