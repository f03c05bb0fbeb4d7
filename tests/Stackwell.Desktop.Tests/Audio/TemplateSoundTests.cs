/*
 * Instantiates the explosion, each shop block, the boom device and the drone in one world, gathers
 * the clip names from the audio sources in their hierarchies, and checks that SoundSynth lists
 * each as an effect. This ties names written in templates to the synth, where a misspelling would
 * otherwise surface only on playback.
 */
using System.Numerics;
using Stackwell.Desktop.Audio;
using Stackwell.Game;
using Stackwell.Platform;

namespace Stackwell.Desktop.Tests.Audio;

public class TemplateSoundTests
{
    [Fact]
    public void Every_sound_the_machine_blocks_the_drone_and_the_blast_play_is_synthesized()
    {
        var world = new World(1);
        var roots = new List<SceneObject> { world.Instantiate(DeviceTemplates.Explosion, Vector3.Zero) };
        foreach (var t in ShopBlocks.All.Append(DeviceTemplates.Boom)) roots.Add(world.Instantiate(t, Vector3.Zero).Owner);
        roots.Add(world.Instantiate(DeviceTemplates.Drone, Vector3.Zero).Owner);

        var clips = new List<string>();
        var sources = new List<AudioSource>();
        foreach (var root in roots)
        {
            // One list is reused for all roots, so it is emptied to keep an earlier root's sources
            // out of this one's.
            sources.Clear();
            root.GetComponentsInChildren(sources);
            clips.AddRange(sources.Select(s => s.Clip!));
        }
        // The named clips guard against an empty pass: Assert.All succeeds on an empty list, so
        // without them a broken search for sources would go unnoticed.
        Assert.Contains("explosion", clips);
        Assert.Contains("fuse", clips);
        Assert.Contains("radio", clips);
        Assert.Contains("drone", clips);
        Assert.Contains("conveyor_block", clips);
        Assert.All(clips, c => Assert.Contains(c, SoundSynth.EffectNames));
    }
}
