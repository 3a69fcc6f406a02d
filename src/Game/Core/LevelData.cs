namespace Game.Core;

/// <summary>
/// The root of a level descriptor: where the player starts, the objective, the instruction texts
/// shown one after another as steps complete, and the optional closing cut-scene.
/// </summary>
public sealed class LevelData : Component
{
    public SceneObject? playerSpawnPoint;

    /// <summary>Set at load to the level manager's player; hidden at the cut-scene when <see cref="hidePlayer"/> is set.</summary>
    public SceneObject? player;

    public SceneObject? enemySpawnPoint;
    public bool hidePlayer;
    public Transform? PlayerStartPosition;
    public Transform? NeighbourStartPosition;
    public string LevelObjective = "";
    public List<EnemyTasksInLevel> enemyTasksInLevels = new();

    /// <summary>Entry 0 is shown first; entry n + 1 when step n completes.</summary>
    public List<string> LevelInstructions = new();

    /// <summary>
    /// The index in <see cref="LevelInstructions"/> of the instruction on the HUD, or before the
    /// first comes up of the one it starts from: 0 until a step moves it on. Step
    /// <see cref="CurrentInstruction"/> is the one it asks for.
    /// </summary>
    public int CurrentInstruction { get; private set; }

    /// <summary>
    /// Seconds on the level's clock a good run takes, set from the playtest bot's times; a win
    /// within it earns the par star. 0 for a level without a par.
    /// </summary>
    public float ParTime;

    /// <summary>Holds the closing cut-scene; activating it plays the cut-scene.</summary>
    public SceneObject? levelCompleteTimeLine;

    /// <summary>
    /// Shows instruction <paramref name="index"/> + 1 once instructions are running. A step done
    /// before the first instruction comes up is remembered, so the HUD starts from the instruction
    /// after it rather than asking for what is already done. A step with no instruction after it
    /// leaves the current one in place.
    /// </summary>
    public void OnStepComp(int index)
    {
        var game = GameManager.Instance;
        if (!game.Exists()) return;
        var next = index + 1;
        if (next < 0 || next >= LevelInstructions.Count)
        {
            Logger.LogWarning($"Level '{Name}': step {index} has no instruction {next} (the level has {LevelInstructions.Count}); the current one stays.");
            return;
        }
        CurrentInstruction = next;
        if (game.updateIns) game.updateInstruction(LevelInstructions[next]);
    }

    /// <summary>
    /// Carries on from instruction <paramref name="instruction"/>, as a rebuilt descriptor does after
    /// a designer's edit: the steps before it stay done. Out of range, the last one is taken.
    /// </summary>
    public void ResumeAt(int instruction)
    {
        if (LevelInstructions.Count == 0) return;
        CurrentInstruction = Math.Clamp(instruction, 0, LevelInstructions.Count - 1);
        var game = GameManager.Instance;
        if (game.Exists() && game.updateIns) game.updateInstruction(LevelInstructions[CurrentInstruction]);
    }

    public bool IsTimeLineAvailable() => levelCompleteTimeLine.Exists();

    /// <summary>Plays the closing cut-scene and, when asked to, hides the player during it.</summary>
    public void LevelComplete()
    {
        levelCompleteTimeLine?.SetActive(true);
        if (player.Exists() && hidePlayer) player.SetActive(false);
    }
}

/// <summary>One step of a level's scripted order of NPC tasks.</summary>
public sealed class EnemyTasksInLevel
{
    public TaskName taskName;
    public int taskNumberInSequence;
}

public sealed class ItemContextPair
{
    public ItemName itemName;
    public int contextToUpdate;
}

/// <summary>A marker level content may put on objects.</summary>
public sealed class ActiveObjects : Component
{
}
