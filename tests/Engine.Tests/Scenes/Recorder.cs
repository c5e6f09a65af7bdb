using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tests.Scenes;

/// <summary>Writes every lifecycle call it receives into a shared list, tagged with its label.</summary>
public sealed class Recorder : Behaviour
{
    public string Label = "";
    // An interface-typed list is shared by copies, so every copy writes to the test's list.
    public IList<string>? Calls;
    public bool ThrowInUpdate;

    private void Note(string call) => Calls?.Add($"{Label}.{call}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");

    protected override void OnTriggerEnter(Collider other) => Note("Trigger");
}
