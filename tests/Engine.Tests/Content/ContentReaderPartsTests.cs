/*
 * Tests three stages of content reading without a content folder. YamlText.Parse turns text into
 * nodes, ValueParser turns a scalar node into a typed value, and EventCallBinder checks written
 * calls against object plans before tying them to live objects. Failures must surface as
 * ContentException with a message that names the problem, since that is what the tests look for.
 */
using System.Diagnostics;
using System.Text;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Content;

/// <summary>The parts of the content reader on their own: parsing, plain values, event calls.</summary>
public sealed class ContentReaderPartsTests
{
    private static readonly Where Here = new("Test.yaml", "1", "Obj", "Field", 3);

    // Each line holds ten of the one before: a few hundred bytes that would expand to ten billion values.
    private static readonly string AliasBomb = "a0: &a0 [x, x, x, x, x, x, x, x, x, x]\n" + string.Join("\n",
        Enumerable.Range(1, 9).Select(i => $"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]"));

    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "", "the file is empty" },
        { "a: [1, 2\n", "YAML syntax" },
        { "a: 1\n---\nb: 2\n", "a content file holds one document" },
        { new string('[', 5000) + new string(']', 5000), "lists and mappings nest more than 64 deep" },
        { "a: 1\nb: \0\u0001\u00ff", "the file holds a NUL byte" },
        { AliasBomb, "aliases expand this file to more than" },
        { "a: &x [1, { b: *x }]\n", "the alias *x stands inside the value it names" },
        { "a: *x\nb: &x 1\n", "YAML syntax: Anchor 'x' not found" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Parse_refuses_what_cannot_be_read_quickly_and_with_a_content_error(string text, string problem)
    {
        // The time limit matters most for the alias bomb: the parser has to give up while it
        // counts, as building ten billion values would take far longer than 2 s.
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<ContentException>(() => YamlText.Parse("Bad.yaml", text));
        Assert.True(clock.ElapsedMilliseconds < 2000, $"took {clock.ElapsedMilliseconds} ms");
        Assert.Equal("Bad.yaml", e.File);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Parse_accepts_aliases_within_bounds()
    {
        var root = (ContentMapping)YamlText.Parse("Ok.yaml", "base: &b { x: 1 }\nuse: [*b, *b]\n");
        // Entries keep the order of the file: 0 is base, 1 is use.
        var use = (ContentList)root.Entries[1].Value;
        Assert.Equal(2, use.Items.Count);
        // An alias yields the very node its anchor named and not a copy, so both items of use are
        // one object.
        Assert.Same(root.Entries[0].Value, use.Items[1]);
        // Exactly 64 levels is still accepted, which pins the edge of the limit that the 5000
        // brackets overrun.
        Assert.NotNull(YamlText.Parse("Ok.yaml", new string('[', 64) + new string(']', 64)));
    }

    /// <summary>
    /// A null in the last column means the text must be refused. 1e40 is past the largest float,
    /// about 3.4e38, while 1e300 still fits a double; 99999999999 is past the int maximum of
    /// 2147483647. Enum names must match in case, so "alert" fails where "Alert" passes.
    /// </summary>
    public static TheoryData<string, Type, object?> PlainValues => new()
    {
        { "3", typeof(int), 3 },
        { "-2.5", typeof(float), -2.5f },
        { "1e3", typeof(double), 1000.0 },
        { "1e300", typeof(double), 1e300 },
        { "1e40", typeof(float), null },
        { ".nan", typeof(float), null },
        { "NaN", typeof(double), null },
        { "Infinity", typeof(float), null },
        { "99999999999", typeof(int), null },
        { "True", typeof(bool), true },
        { "Alert", typeof(Mood), Mood.Alert },
        { "alert", typeof(Mood), null },
    };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void Plain_values_are_parsed_only_when_they_fit_the_type_finite_and_in_range(string text, Type type, object? expected)
    {
        var parsed = ValueParser.TryPlain(new ContentScalar(text, true, 1), type, out var value, out _);
        Assert.Equal(expected != null, parsed);
        // Runs for refused text too, so a failed TryPlain must leave value null.
        Assert.Equal(expected, value);
        // Plain must refuse what TryPlain refuses, but by throwing.
        if (expected == null) Assert.Throws<ContentException>(() => ValueParser.Plain(new ContentScalar(text, true, 1), type, Here));
    }

    [Fact]
    public void Event_calls_bind_against_a_scope_of_plans_and_refuse_what_it_lacks()
    {
        var scope = new ObjectScope();
        // The plan stands for an object that does not exist yet. Its id "a" is what a call's
        // target names, and its Index of 0 matches the object's place in the array given to
        // BuildContext below.
        var plan = new ObjectPlan { Index = 0, Id = "a", Name = "A" };
        plan.Components.Add(new ComponentPlan(typeof(Receiver), 1));
        scope.Register(plan, Here);
        var binder = new EventCallBinder(scope);

        var calls = (ContentList)YamlText.Parse("Calls.yaml", "- { target: a, method: Take, argument: 3 }\n- { target: a, method: Say, argument: hi }\n");
        var t = new TestWorld();
        var obj = t.Create("A");
        var receiver = obj.AddComponent<Receiver>();
        // Compile checks targets, methods and arguments against the plans; Build then ties the
        // calls to the live object, so one needs the scope and the other the objects.
        var e = (Engine.Events.DesignerEvent)binder.Compile(calls, Here).Build(new BuildContext(new[] { obj }))!;
        e.Invoke();
        Assert.Equal(new[] { "int 3", "say hi" }, receiver.Calls);

        var bad = (ContentList)YamlText.Parse("Calls.yaml", "- { target: a, method: Take, argument: [1] }\n");
        Assert.Contains("has a method 'Take' with one parameter that takes a list", Assert.Throws<ContentException>(() => binder.Compile(bad, Here)).Message);
        var missing = (ContentList)YamlText.Parse("Calls.yaml", "- { target: b, method: Ping }\n");
        Assert.Contains("no object has id b in this file", Assert.Throws<ContentException>(() => binder.Compile(missing, Here)).Message);
        // The same calls that compiled above are refused here, because this scope is told that it
        // holds no objects.
        Assert.Contains("an asset file holds no objects", Assert.Throws<ContentException>(() => new EventCallBinder(new ObjectScope(holdsObjects: false)).Compile(calls, Here)).Message);
    }

    [Fact]
    public void Junk_bytes_either_parse_or_raise_a_content_error_and_nothing_else()
    {
        // The fixed seed gives the same 200 inputs for a given random generator, so a failure can
        // be repeated.
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var bytes = new byte[random.Next(1, 400)];
            random.NextBytes(bytes);
            // Bytes that are not valid UTF-8 become replacement characters, so the parser gets a
            // string whatever the bytes were.
            var text = Encoding.UTF8.GetString(bytes);
            try
            {
                // There is no assertion on purpose: an exception of another type escapes the catch
                // and fails the test.
                YamlText.Parse("Junk.yaml", text);
            }
            catch (ContentException)
            {
            }
        }
    }
}
