using System.Reflection;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>What a persistent call passes to its method.</summary>
public enum CallArgument
{
    /// <summary>Nothing, or the event's own value when the method takes one of its type.</summary>
    None,
    Int,
    Float,
    Bool,
    String,
}

/// <summary>
/// A call written into the scene rather than the code: "on click, call StartLevel on the
/// GameInput component", optionally with a fixed argument. The target is a reference
/// inside the scene, so a copy of a template calls the copy's component. The method is
/// looked up by name among the target's public instance methods on first use.
/// </summary>
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";
    public CallArgument Argument;
    public int IntArgument;
    public float FloatArgument;
    public bool BoolArgument;
    public string? StringArgument;

    [NonSerialized] private Delegate? bound;
    [NonSerialized] private Component? boundTarget;

    /// <summary>
    /// The call as a delegate: an <see cref="Action"/>, or an <see cref="Action{T}"/> of
    /// <typeparamref name="TValue"/> when the method takes the event's value. Throws a
    /// message naming the event's owner when the target or method is not there.
    /// </summary>
    internal Delegate Bind<TValue>(object owner)
    {
        if (bound != null && ReferenceEquals(boundTarget, Target)) return bound;
        if (Target == null) throw new InvalidOperationException($"{owner}: a call to {Method} has no target");
        var type = Target.GetType();
        var parameter = Argument switch
        {
            CallArgument.Int => typeof(int),
            CallArgument.Float => typeof(float),
            CallArgument.Bool => typeof(bool),
            CallArgument.String => typeof(string),
            _ => null,
        };
        MethodInfo? method = parameter != null
            ? type.GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, [parameter])
            : type.GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        bool takesValue = false;
        if (method == null && parameter == null && typeof(TValue) != typeof(NoValue))
        {
            method = type.GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, [typeof(TValue)]);
            takesValue = method != null;
        }
        if (method == null || method.ReturnType != typeof(void))
            throw new InvalidOperationException(
                $"{owner}: {type.Name} on {Target.Path} has no public method {Method}({parameter?.Name ?? (typeof(TValue) == typeof(NoValue) ? "" : typeof(TValue).Name)}) returning nothing");
        var target = Target;
        bound = Argument switch
        {
            CallArgument.Int => Fixed(method.CreateDelegate<Action<int>>(target), IntArgument),
            CallArgument.Float => Fixed(method.CreateDelegate<Action<float>>(target), FloatArgument),
            CallArgument.Bool => Fixed(method.CreateDelegate<Action<bool>>(target), BoolArgument),
            CallArgument.String => Fixed(method.CreateDelegate<Action<string?>>(target), StringArgument),
            _ when takesValue => method.CreateDelegate<Action<TValue>>(target),
            _ => method.CreateDelegate<Action>(target),
        };
        boundTarget = target;
        return bound;
    }

    private static Action Fixed<T>(Action<T> call, T value) => () => call(value);
}

/// <summary>The value type of events that carry none.</summary>
public readonly struct NoValue;
