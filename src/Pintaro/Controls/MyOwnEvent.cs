using Pintaro.Engine;

namespace Pintaro.Controls;

/// <summary>
/// The click event of a <see cref="ButtonScript"/>: any number of listeners, each either
/// parameterless or carrying a fixed argument chosen when it was added (such as the button itself).
/// A copied button gets its own list; a listener's argument or target inside the copied tree then
/// points into the copy, the way a scene's own wiring follows a copied object.
/// </summary>
public sealed class MyOwnEvent : ICopyable
{
    readonly List<Listener> listeners = new();

    abstract class Listener
    {
        public abstract void Call();
        public abstract Listener CopyFor(Func<object?, object?> remap);
    }

    sealed class Plain : Listener
    {
        public readonly Action Action;
        public Plain(Action action) { Action = action; }
        public override void Call() => Action();
        public override Listener CopyFor(Func<object?, object?> remap) => new Plain(Rebind(Action, remap));
    }

    sealed class WithArgument<T> : Listener
    {
        public readonly Action<T> Action;
        public readonly T Argument;
        public WithArgument(Action<T> action, T argument) { Action = action; Argument = argument; }
        public override void Call() => Action(Argument);
        public override Listener CopyFor(Func<object?, object?> remap)
        {
            var arg = remap(Argument) is T t ? t : Argument;
            return new WithArgument<T>(Rebind(Action, remap), arg);
        }
    }

    /// <summary>A listener bound to a component of the copied tree is bound to the copy's component instead.</summary>
    static TDelegate Rebind<TDelegate>(TDelegate action, Func<object?, object?> remap) where TDelegate : Delegate
    {
        if (action.Target is not (Component or SceneObject) || action.Method.IsStatic) return action;
        var target = remap(action.Target);
        if (ReferenceEquals(target, action.Target) || target == null) return action;
        try { return (TDelegate)action.Method.CreateDelegate(typeof(TDelegate), target); }
        catch (ArgumentException) { return action; }
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(new Plain(listener));
    }

    /// <summary>Adds a listener that is called with <paramref name="argument"/> every time.</summary>
    public void AddListener<T>(Action<T> listener, T argument)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(new WithArgument<T>(listener, argument));
    }

    /// <summary>Calls every listener in the order they were added; a listener added meanwhile waits for the next time.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l.Call();
    }

    public object CopyFor(Func<object?, object?> remap)
    {
        var e = new MyOwnEvent();
        foreach (var l in listeners) e.listeners.Add(l.CopyFor(remap));
        return e;
    }
}
