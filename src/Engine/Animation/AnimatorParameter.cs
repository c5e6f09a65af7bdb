namespace Gunwright.Engine.Animation;

public enum AnimatorParameterKind
{
    Float,
    Bool,

    /// <summary>Set by firing it; it stays set until a clip it plays takes it, or it is reset.</summary>
    Trigger,
}

/// <summary>One parameter that an <see cref="AnimatorController"/> declares: plain data, as content describes it.</summary>
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterKind Kind;

    /// <summary>The value a float parameter starts with.</summary>
    public float DefaultFloat;

    /// <summary>The value a bool parameter starts with.</summary>
    public bool DefaultBool;

    /// <summary>For a trigger: the clip that firing it plays from the start. Without one, only readers of the trigger see it.</summary>
    public string? Clip;

    public override string ToString() => $"{Name} ({AnimatorController.Describe(Kind)})";
}

/// <summary>An animator was asked for something its controller does not declare, or a clip cannot reach what it animates.</summary>
public sealed class AnimatorException(string message) : Exception(message);
