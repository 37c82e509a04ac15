using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Core;

/// <summary>A component that records its callbacks as "Label.Callback" into a list shared by a test.</summary>
public sealed class Probe : Component
{
    public string Label = "P";
    public List<string> Events = new();
    public Action<Probe>? OnAwake, OnStart, OnUpdate, OnFixedUpdate;
    public int Updates, FixedUpdates, LateUpdates;
    public float LastFixedDeltaTime;

    private void Note(string what) => Events.Add(Label + "." + what);

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Updates++; Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() { LateUpdates++; Note("LateUpdate"); }
    protected override void FixedUpdate()
    {
        FixedUpdates++;
        LastFixedDeltaTime = World.deltaTime;
        Note("FixedUpdate");
        OnFixedUpdate?.Invoke(this);
    }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

internal static class Frames
{
    /// <summary>A frame time exact in binary, so game time adds up without rounding.</summary>
    public const float Dt = 1f / 64f;
}
