/*
 * Checks what the engine does when a component's hook, routine or timed call throws. The nested
 * Faulty component throws at the point its FailIn field names, and NewWorld pairs a world with an
 * in-memory log so that the tests can read back what was reported. Failures during play must leave
 * the frame running and land in the log, while a failure during a content build must reach the
 * caller as an exception and leave no objects behind.
 */
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tests.Content;

namespace Engine.Tests.Core;

public sealed class ComponentFailureTests
{
    public sealed class Faulty : Component
    {
        /// <summary>
        /// Picks the one place that throws. A hook that runs on attachment sees it only if it is
        /// set beforehand, so "create" is used through content, where the field is filled in before
        /// OnCreate runs.
        /// </summary>
        public string FailIn = "";
        public int Updates;

        protected internal override void OnCreate()
        {
            if (FailIn == "create") throw new InvalidOperationException("no lamp to light");
        }

        protected internal override void OnStart()
        {
            if (FailIn == "routine") StartRoutine(Walk());
            if (FailIn == "timed") CallLater(nameof(Ring), 0.1f);
        }

        protected internal override void OnUpdate()
        {
            Updates++;
            if (FailIn == "update") throw new InvalidOperationException("the door is gone");
        }

        private IEnumerator<Wait> Walk()
        {
            // Yielding first puts the throw in a later resume of the routine, outside the OnStart
            // call that started it.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("lost the path");
        }

        private void Ring() => throw new InvalidOperationException("the bell is broken");
    }

    private static (TestWorld T, MemoryLogSink Log) NewWorld()
    {
        var t = new TestWorld();
        var log = new MemoryLogSink();
        t.World.Log.AddSink(log);
        return (t, log);
    }

    [Theory]
    [InlineData("update", "House/Kitchen/Lamp: Faulty.OnUpdate failed: System.InvalidOperationException: the door is gone")]
    [InlineData("routine", "House/Kitchen/Lamp: Faulty.routine Walk failed: System.InvalidOperationException: lost the path")]
    [InlineData("timed", "House/Kitchen/Lamp: Faulty.timed call Ring failed: System.InvalidOperationException: the bell is broken")]
    public void A_failure_in_play_is_logged_with_path_component_and_stack_and_the_frame_goes_on(string failIn, string line)
    {
        var (t, log) = NewWorld();
        var kitchen = t.Create("Kitchen", t.Create("House").Transform);
        var lamp = t.Create("Lamp", kitchen.Transform).AddComponent<Faulty>();
        lamp.FailIn = failIn;
        var healthy = t.Add<Faulty>("Healthy");
        // Thirty frames of 1/60 s make 0.5 s, enough for the timed call due at 0.1 s.
        t.Host.RunFrames(30);

        Assert.Equal(30, healthy.Updates);
        // The update case throws 30 times, yet only one entry may start with the full text.
        var first = Assert.Single(log.Lines, l => l.Message.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, first.Level);
        Assert.Contains("   at ", first.Message);
        // The object path in the prefix has slashes of its own, so only the stack trace after it
        // is checked for folders.
        Assert.DoesNotContain("/", first.Message[line.Length..]);
    }

    [Fact]
    public void A_failure_every_frame_is_counted_not_logged_every_frame()
    {
        var (t, log) = NewWorld();
        t.Add<Faulty>("Lamp").FailIn = "update";
        t.Host.RunFrames(1000);
        Assert.Equal(1000, t.World.Failures.Count);
        // A thousand failures yield four log lines, while Failures.Count still rises by one for
        // each.
        Assert.Equal(4, log.Count("Faulty.OnUpdate failed"));
        Assert.True(log.Contains("failed again (1000 times so far)"));
    }

    [Fact]
    public void A_hook_failing_while_content_builds_refuses_the_build_naming_file_object_and_component()
    {
        using var content = new ContentFolder();
        content.Library.RegisterAssembly(typeof(ComponentFailureTests).Assembly);
        content.Write("Rooms/Lamp.yaml", """
            objects:
              - id: 1
                name: Room
                children:
                  - id: 7
                    name: Lamp
                    components: [{ Faulty: { FailIn: create } }]
            """);
        var (t, _) = NewWorld();
        var before = t.World.Objects.Count;
        var e = Assert.Throws<ContentException>(() => content.Library.Instantiate("Rooms/Lamp", t.World));
        Assert.Equal("Rooms/Lamp.yaml: object 7 'Lamp': Faulty: OnCreate failed: InvalidOperationException: no lamp to light (line 5)", e.Message);
        Assert.Equal(before, t.World.Objects.Count);

        // A scene whose build fails leaves nothing behind, and a handler hears of it at the end of the frame.
        t.World.Scenes.Register("Broken", w => content.Library.Instantiate("Rooms/Lamp", w));
        t.World.Scenes.Register("Fine", w => w.CreateObject("Fine"));
        t.World.Scenes.LoadImmediately("Fine");
        SceneLoadException? heard = null;
        t.World.Scenes.SceneLoadFailed += f => heard = f;
        // Load only queues the scene: the build runs within the next frame and its failure goes to
        // SceneLoadFailed, whereas LoadImmediately below throws to its caller.
        t.World.Scenes.Load("Broken");
        t.Host.RunFrame();
        Assert.NotNull(heard);
        Assert.StartsWith("scene 'Broken' cannot be loaded: Rooms/Lamp.yaml: object 7 'Lamp'", heard!.Message);
        Assert.Null(t.World.Objects.Find("Room"));
        Assert.Throws<SceneLoadException>(() => t.World.Scenes.LoadImmediately("Broken"));
    }
}
