using System.Numerics;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Game.Tests;

/// <summary>A bare game world for the machine blocks: a controller that can call characters in, a camera shaker, and a check that no behaviour threw.</summary>
public abstract class DeviceRig : IDisposable
{
    protected GameFixture F { get; } = new();

    protected Animator Shaker { get; }

    protected DeviceRig()
    {
        F.AddGameManager(gm => gm._characterPrefab = CharacterFixture.Template);
        var camera = F.World.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        CameraShake.AddTo(camera);
        Shaker = camera.GetComponent<Animator>()!;
        BoomBlock.explosionCount = 0;
    }

    public void Dispose()
    {
        Assert.Equal(0, F.World.Log.ExceptionCount);
        GC.SuppressFinalize(this);
    }

    protected T Place<T>(int x, int y, Template<Block> template) where T : Block => (T)F.PlaceBlock(x, y, template);

    protected Block Plain(int x, int y) => F.PlaceBlock(x, y);

    /// <summary>Rows of text, top row first, lower rows placed first: 'B' plain, 'X' explosive, 'K' conveyor, 'A' battery, 'R' radio, 'Q' character block, 'D' drone block, 'P' a character.</summary>
    protected void Rows(params string[] rows)
    {
        for (int i = rows.Length - 1; i >= 0; i--)
        {
            int y = rows.Length - 1 - i;
            for (int x = 0; x < rows[i].Length; x++)
            {
                var t = TemplateFor(rows[i][x]);
                if (t is not null) F.PlaceBlock(x, y, t);
                else if (rows[i][x] == 'P') F.AddCharacter(x, y);
            }
        }
        F.Frames(1);
    }

    private static Template<Block>? TemplateFor(char c) => c switch
    {
        'B' => BlockTemplates.Plain,
        'X' => DeviceTemplates.Boom,
        'K' => DeviceTemplates.Conveyor,
        'A' => DeviceTemplates.Battery,
        'R' => DeviceTemplates.Radio,
        'Q' => DeviceTemplates.Character,
        'D' => DeviceTemplates.DroneBlock,
        _ => null,
    };

    protected static T At<T>(int x, int y) where T : class => GameManager.Cell(x, y)!.GetComponent<T>()!;

    /// <summary>The grid as text from <paramref name="top"/> down: '.', 'B' plain, 'X', 'K', 'A', 'R', 'Q', 'D', 'P' character.</summary>
    protected static string Grid(int top = 3)
    {
        var lines = new List<string>();
        for (int y = top; y >= 0; y--)
        {
            var line = new char[GameManager.WIDTH + 1];
            for (int x = 0; x <= GameManager.WIDTH; x++)
            {
                var obj = GameManager.Cell(x, y);
                line[x] = obj is null ? '.' : obj.Tag == Tags.Player ? 'P' : obj.GetComponent<Block>() switch
                {
                    BoomBlock => 'X',
                    ConveyorBlock => 'K',
                    BatteryBlock => 'A',
                    RadioBlock => 'R',
                    CharacterBlock => 'Q',
                    DronBlock => 'D',
                    Block => 'B',
                    _ => '?',
                };
            }
            lines.Add(new string(line));
        }
        return string.Join('\n', lines);
    }

    protected void Settle() => F.Settle();

    protected static Vector3 Cell(int x, int y) => new(x, y, 0f);
}
