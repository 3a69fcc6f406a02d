/*
 * Turns a named animation event into a ready call on one component. Bind searches the component's
 * public instance methods by reflection, converts the event's text argument to the parameter's
 * type, and wraps a typed delegate in Plain or Argument<T>. After that, Invoke needs neither
 * reflection nor parsing: it checks the target, then runs the delegate through Call.
 */
using System.Globalization;
using System.Reflection;
using Engine.Core;

namespace Engine.Animation;

/// <summary>One component's method bound to an animation event, with its argument read once at bind time.</summary>
internal abstract class AnimationEventReceiver
{
    protected AnimationEventReceiver(Component target) => Target = target;

    public Component Target { get; }

    public void Invoke()
    {
        // Receivers are kept after binding, so the target is tested at each call; an event for one
        // that is gone is skipped silently.
        if (Target.Exists()) Call();
    }

    protected abstract void Call();

    /// <summary>The receiver for <paramref name="e"/> on <paramref name="component"/>, or null when it has no fitting method.</summary>
    public static AnimationEventReceiver? Bind(Component component, AnimationEvent e)
    {
        foreach (var m in component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != e.Method || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (e.Argument.Length == 0)
            {
                if (ps.Length == 0) return new Plain(component, m.CreateDelegate<Action>(component));
                continue;
            }
            // The first overload that can read the text wins: "5" fits a string, an int or a float
            // parameter, while "abc" passes over an int one.
            if (ps.Length != 1 || !TryRead(e.Argument, ps[0].ParameterType, out var value)) continue;
            // The parameter type is known only at run time, so WithArgument is closed over it
            // here, which lets later calls pass a typed value without boxing.
            var factory = typeof(AnimationEventReceiver).GetMethod(nameof(WithArgument), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(ps[0].ParameterType);
            return (AnimationEventReceiver)factory.Invoke(null, new[] { component, m, value })!;
        }
        return null;
    }

    private static AnimationEventReceiver WithArgument<T>(Component component, MethodInfo method, T value) =>
        new Argument<T>(component, method.CreateDelegate<Action<T>>(component), value);

    private static bool TryRead(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        // The invariant culture makes "1.5" read the same on every machine. Enum names match in
        // any case, and numeric text is accepted too.
        if (type == typeof(string)) value = text;
        else if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) value = i;
        else if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) value = f;
        else if (type == typeof(bool) && bool.TryParse(text, out var b)) value = b;
        else if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: true, out var en)) value = en;
        return value != null;
    }

    private sealed class Plain : AnimationEventReceiver
    {
        private readonly Action action;

        public Plain(Component target, Action action) : base(target) => this.action = action;

        protected override void Call() => action();
    }

    private sealed class Argument<T> : AnimationEventReceiver
    {
        private readonly Action<T> action;
        private readonly T value;

        public Argument(Component target, Action<T> action, T value) : base(target)
        {
            this.action = action;
            this.value = value;
        }

        protected override void Call() => action(value);
    }
}
