using System.Reflection;
using Engine.Audio;
using Engine.Content;
using Engine.Navigation;
using Engine.Physics;
using Engine.Routines;
using Engine.UI;
using Timer = Game.UI.Timer;

namespace Game.Dev;

/// <summary>
/// Live reload for the people who make levels (<c>--dev</c>): a file saved in the content folder
/// shows in the running game at the end of the frame in which the save settled.
/// <list type="bullet">
/// <item>A level descriptor, or a template the level is built from: the level is built again, the
/// player stays where he stands (moved to the nearest walkable place only when the new level puts
/// something solid there) with his inventory, and what play had changed (steps done, items taken,
/// doors opened) is laid over the new level wherever the new file still has those objects.</item>
/// <item>A scene file, or a template the scene is built from: that scene is loaded again.</item>
/// <item>A sound: every source and field holding the old clip gets the new one. A picture: the
/// window draws the new file from the next frame.</item>
/// </list>
/// Each save is first read on a library of its own: a file that does not load leaves the running
/// game exactly as it was, and its problem (file, line, column, object, field) stays on screen
/// until a good save.
/// </summary>
public sealed class LiveReload : Component
{
    private const float PlayerRadius = 0.3f;

    private readonly List<string> saved = new();
    private readonly List<Collider> overlapping = new();
    private ContentWatcher? watcher;
    private ContentLibrary? library;
    private SceneObject? panel;
    private Text? message;

    /// <summary>The problem of the last save that did not load, on screen until a good one; null when there is none.</summary>
    public ContentProblem? Problem { get; private set; }

    /// <summary>How many saves have been taken into the running game.</summary>
    public int Reloads { get; private set; }

    /// <summary>Raised at the end of the frame that took a save in (or showed its problem).</summary>
    public event Action? Applied;

    /// <summary>Starts watching <paramref name="library"/>'s folder in <paramref name="world"/>; the watcher lives as long as the world's object does.</summary>
    public static LiveReload Start(World world, ContentLibrary library, TimeSpan? quiet = null)
    {
        var obj = world.CreateObject("Live reload");
        world.KeepAcrossLoads(obj);
        var live = obj.AddComponent<LiveReload>();
        live.library = library;
        live.watcher = new ContentWatcher(library.Root, quiet ?? TimeSpan.FromMilliseconds(50));
        live.BuildPanel();
        world.Log.Info($"Live reload: watching {library.Root}");
        return live;
    }

    protected override void OnEnabled() => StartRoutine(Watch(), nameof(Watch));

    protected override void OnDestroyed() => watcher?.Dispose();

    private IEnumerator<Wait> Watch()
    {
        while (true)
        {
            // After the frame's drawing and before its scene loads: never in the middle of a frame.
            yield return Wait.EndOfFrame;
            if (watcher == null) continue;
            saved.Clear();
            watcher.TakeSaved(saved);
            if (saved.Count > 0) Apply(saved);
        }
    }

    /// <summary>Takes the saved <paramref name="files"/> (relative to the content folder) into the running game; see the class summary.</summary>
    public void Apply(IReadOnlyList<string> files)
    {
        if (library == null) return;
        var levels = LevelManager.Instance.Exists() ? LevelManager.Instance : null;
        var levelPath = levels?.LoadedPath;
        var scenePath = "Scenes/" + World.Scenes.Active.Name;
        if (Trial(files, levelPath, scenePath) is { } problem)
        {
            Show(problem);
            World.Log.Warning($"Live reload: {problem}");
            Applied?.Invoke();
            return;
        }
        Show(null);

        // The level as it was written, read before it is let go: play's changes are found against it.
        Template? oldLevel = null;
        if (levelPath != null && levels!.currentLevel.Exists()) library.TryLoad(levelPath, out oldLevel);
        var dropped = library.Forget(files);
        if (dropped.Contains(scenePath))
        {
            World.Scenes.Load(World.Scenes.Active.Name);
        }
        else if (oldLevel != null && dropped.Contains(levelPath!))
        {
            RebuildLevel(levels!, oldLevel);
        }
        ReplaceClips(files);
        Reloads++;
        World.Log.Info($"Live reload: {string.Join(", ", files)}");
        Applied?.Invoke();
    }

    /// <summary>Reads the saves, and the level and scene they may feed, on a library of their own; the first problem, or null.</summary>
    private ContentProblem? Trial(IReadOnlyList<string> files, string? levelPath, string scenePath)
    {
        var trial = new ContentLibrary(library!.Root);
        trial.RegisterAssembly(typeof(LiveReload).Assembly);
        var current = "";
        try
        {
            foreach (var file in files)
            {
                current = file;
                if (File.Exists(Path.Combine(trial.Root, file))) ContentKinds.Read(trial, file);
            }
            // A template is checked in what it feeds: the running level or scene built on it.
            foreach (var dependent in library.DependentsOf(files))
            {
                if (dependent != levelPath && dependent != scenePath) continue;
                current = dependent + ".yaml";
                trial.TryLoad(dependent, out _);
            }
            return null;
        }
        catch (ContentException e)
        {
            return ContentProblem.Of(trial.Root, e);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return new ContentProblem(current, 1, 1, Engine.Logging.LogText.WithoutFolders(e.Message));
        }
    }

    private void RebuildLevel(LevelManager levels, Template written)
    {
        var running = levels.currentLevel!;
        var old = running.SceneObject;
        // A copy of the level as written, under a switched-off holder so none of its hooks run.
        var holder = World.CreateObject("Live reload: the level as written", active: false);
        var state = LevelPlayState.Between(old, written.Instantiate(World, holder.Transform));
        World.Destroy(holder);
        var timeLeft = old.GetComponent<Timer>()?.timeRemaining;
        var instruction = running.CurrentInstruction;
        World.Destroy(old);

        if (!levels.RebuildLevel() || !levels.currentLevel.Exists()) return;
        var rebuilt = levels.currentLevel!;
        state.ApplyTo(rebuilt.SceneObject);
        if (timeLeft is { } left && rebuilt.GetComponent<Timer>() is { } timer) timer.timeRemaining = left;
        rebuilt.ResumeAt(instruction);
        if (levels.player.Exists()) StartRoutine(KeepOnTheFloor(levels.player!));
    }

    /// <summary>Once the new level's colliders are in the physics, moves the player out of anything solid it put where he stands.</summary>
    private IEnumerator<Wait> KeepOnTheFloor(SceneObject player)
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        if (!player.Exists()) yield break;
        var at = player.Transform.Position;
        overlapping.Clear();
        World.GetSystem<PhysicsWorld>().OverlapCapsule(at + new Vector3(0, PlayerRadius + 0.05f, 0), at + new Vector3(0, 1.5f, 0), PlayerRadius, overlapping, ignore: player.Transform);
        if (overlapping.Count == 0) yield break;
        var navigation = World.GetSystem<NavigationSystem>();
        navigation.RequestBake();
        if (navigation.SamplePosition(at, out var nearest)) player.Transform.Position = nearest;
    }

    /// <summary>Gives every audio source and clip field holding a clip of a saved sound file the clip as it now reads.</summary>
    private void ReplaceClips(IReadOnlyList<string> files)
    {
        foreach (var file in files)
        {
            var extension = Path.GetExtension(file).ToLowerInvariant();
            if (extension is not (".wav" or ".ogg")) continue;
            var name = Path.GetFileName(file);
            AudioClip fresh;
            try
            {
                fresh = library!.LoadClip(file);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ContentException)
            {
                continue;
            }
            foreach (var obj in World.Objects.All)
            {
                foreach (var component in obj.Components)
                {
                    if (component is AudioSource source && source.Clip?.Name == name) source.Clip = fresh;
                    foreach (var field in component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                        if (field.FieldType == typeof(AudioClip) && field.GetValue(component) is AudioClip { } held && held.Name == name) field.SetValue(component, fresh);
                }
            }
        }
    }

    private void Show(ContentProblem? problem)
    {
        Problem = problem;
        if (panel == null || message == null) return;
        panel.SetActive(problem != null);
        message.Content = problem is { } shown ? $"Not reloaded, the game goes on as it was:\n{shown}" : "";
    }

    /// <summary>A strip over the top of every scene, on its own canvas above the game's, for a save's problem.</summary>
    private void BuildPanel()
    {
        var root = World.CreateObject("Live reload: problem", Transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        panel = World.CreateObject("Strip", root.Transform, active: false);
        var strip = panel.AddComponent<UIRect>();
        // Anchored at the top edge (the canvas's y runs down).
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, 96);
        var back = panel.AddComponent<Image>();
        back.Color = new Color(0.45f, 0.03f, 0.03f);
        back.RaycastTarget = false;
        var textObject = World.CreateObject("Text", panel.Transform);
        var textRect = textObject.AddComponent<UIRect>();
        textRect.Stretch(16, 8, 16, 8);
        message = textObject.AddComponent<Text>();
        message.FontSize = 20;
        message.Color = Color.White;
        message.Alignment = TextAlignment.MiddleLeft;
        message.RaycastTarget = false;
    }
}
