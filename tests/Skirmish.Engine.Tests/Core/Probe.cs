using Skirmish.Engine;

namespace Skirmish.Engine.Tests.Core;

/// <summary>Writes every life step it goes through into a shared log, prefixed with its label.</summary>
public class Probe : Component
{
    public List<string> Log { get; set; } = [];
    public string Label { get; set; } = "p";
    public Action<Probe>? OnUpdate { get; set; }

    protected override void Awake() => Log.Add($"{Label}:awake");
    protected override void OnEnable() => Log.Add($"{Label}:enable");
    protected override void Start() => Log.Add($"{Label}:start");
    protected override void Update()
    {
        Log.Add($"{Label}:update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Log.Add($"{Label}:late");
    protected override void FixedUpdate() => Log.Add($"{Label}:fixed");
    protected override void OnDisable() => Log.Add($"{Label}:disable");
    protected override void OnDestroy() => Log.Add($"{Label}:destroy");
}

/// <summary>A component with no per-frame work; the engine must never call into it each frame.</summary>
public sealed class Marker : Component
{
}
