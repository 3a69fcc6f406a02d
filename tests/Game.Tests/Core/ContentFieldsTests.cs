/*
 * Writes a small content tree of a catalogue, two pictures, a sound and one prefab, instantiates
 * the prefab through the content library, and checks that the values arrive on the live
 * components. The prefab covers each kind of value a field can need here: plain numbers and text,
 * enums, vectors, lists, nested records, assets by path, objects by id and event calls. The files
 * have to be on disk before Instantiate, since the prefab refers to the catalogue and the sound.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Core;
using Game.Frontend;
using Game.Interaction;
using Game.UI;

namespace Game.Tests.Core;

/// <summary>The gameplay components' designer fields, written in content by their names, reach the components.</summary>
public sealed class ContentFieldsTests : GameRig
{
    /// <summary>
    /// Builds a silent mono 16-bit PCM file at 8000 Hz. The RIFF size counts what follows it: 4
    /// bytes for WAVE, 24 for the format chunk, 8 for the data header and 2 per sample, so 80
    /// samples give 36 + 160 = 196. The byte rate of 16000 is 8000 samples of 2 bytes. Change the
    /// sample width or channel count and the rates, block size and both lengths must change with
    /// it.
    /// </summary>
    private static byte[] Wav(int samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)0);
        // The writer is flushed before the copy is taken, so nothing it still holds is missing
        // from the array.
        w.Flush();
        return stream.ToArray();
    }

    [Fact]
    public void Gameplay_fields_load_from_content_by_their_names()
    {
        Content.Write("Items/Catalogue.yaml", """
            inventoryItemData:
              - { ItemName: Cake, thumbnail: Pictures/Items/cake.png }
              - { ItemName: Key, thumbnail: Pictures/Items/key.png }
            """);
        Content.WritePicture("Pictures/Items/cake.png").WritePicture("Pictures/Items/key.png");
        File.WriteAllBytes(Path.Combine(Content.Root, "click.wav"), Wav(80));
        // Bare numbers in object fields are ids from this same file, and several point forward:
        // HUD on object 1 names 2, 3 and 4 before they are declared. The field's type decides what
        // the id becomes, so 2 turns into the Button on Interact and 5 into the Image on
        // Thumbnail.
        Content.Write("Tests/Bits.yaml", """
            objects:
              - id: 1
                name: Bits
                components:
                  - LevelData:
                      LevelObjective: Open the valve
                      LevelInstructions: [Find the report, Place it]
                      enemyTasksInLevels:
                        - { taskName: HappyIdle, taskNumberInSequence: 2 }
                      levelCompleteTimeLine: ~
                  - HUD:
                      InteractionBtn: 2
                      objectiveManager: 4
                      inventoryUIHandler: 3
                      timeToEnableInstruction: 1.5
                      PlayerControllerUI: [2]
                  - SoundManager:
                      BUTTONCLICKSOUND: click.wav
                  - InventoryHandler:
                      allInventoryItems: Items/Catalogue
                      itemsInMyInventory: [Book]
                  - checkpoints:
                      _Tag: Player
                      OnEnter:
                        - { target: 1, method: ShowTutorialPanel }
                  - PlayerCheck: {}
                children:
                  - id: 2
                    name: Interact
                    components: [Image, Button, Animator]
                  - id: 3
                    name: Slots
                    components:
                      - InventoryUIHandler:
                          slotsData:
                            - { thumbnail: 5 }
                  - id: 4
                    name: Objective
                    components:
                      - ObjectiveManager:
                          InstructionText: 6
                  - id: 5
                    name: Thumbnail
                    components: [Image]
                  - id: 6
                    name: InstructionText
                    components: [Text]
                  - id: 7
                    name: Door
                    tag: Door
                    components:
                      - DoorManual:
                          doorLOpeningValue: [0, 95, 0]
                          doorOpenTime: 1.5
                          doorL: 8
                      - ValvePlacer:
                          requiredItemName: MReport
                          endGameAnimations: [2]
                          objectsToEnableAfterInteraction: [8]
                          timeForObjectEnableAfterInteraction: [0.5]
                  - id: 8
                    name: Leaf
            """);

        var root = Content.Library.Instantiate("Tests/Bits", World);

        var level = root.GetComponent<LevelData>()!;
        Assert.Equal(new[] { "Find the report", "Place it" }, level.LevelInstructions);
        Assert.Equal(TaskName.HappyIdle, level.enemyTasksInLevels[0].taskName);
        Assert.Equal(2, level.enemyTasksInLevels[0].taskNumberInSequence);
        var hud = root.GetComponent<HUD>()!;
        Assert.Same(World.Objects.Find("Interact")!.GetComponent<Button>(), hud.InteractionBtn);
        Assert.Equal(1.5f, hud.timeToEnableInstruction);
        // The frame count equals the 80 samples written, which shows that the sound itself was
        // decoded and not just its path stored.
        Assert.Equal(80, root.GetComponent<SoundManager>()!.BUTTONCLICKSOUND!.FrameCount);
        var inventory = root.GetComponent<InventoryHandler>()!;
        // In the catalogue a thumbnail stays a path, while the slot's field of the same name below
        // is resolved to an Image component.
        Assert.Equal("Pictures/Items/key.png", inventory.allInventoryItems!.inventoryItemData[1].thumbnail);
        Assert.Equal(new[] { ItemName.Book }, inventory.itemsInMyInventory);
        Assert.Same(World.Objects.Find("Thumbnail")!.GetComponent<Image>(), hud.inventoryUIHandler!.slotsData[0].thumbnail);
        var door = World.Objects.Find("Door")!;
        Assert.Equal(new Vector3(0, 95, 0), door.GetComponent<DoorManual>()!.doorLOpeningValue);
        var valve = door.GetComponent<ValvePlacer>()!;
        Assert.Equal(ItemName.MReport, valve.requiredItemName);
        Assert.Single(valve.endGameAnimations);
        Assert.Equal(0.5f, valve.timeForObjectEnableAfterInteraction[0]);

        // The event's target is id 1, the root, and its method is found on the PlayerCheck there.
        // That component has no tutorial panel assigned, so the stopped clock is the sign that the
        // call got through.
        root.GetComponent<checkpoints>()!.OnEnter.Invoke();
        Assert.Equal(0f, World.Clock.TimeScale);
    }
}
