using System.Collections;

namespace Pegs.Tests.Support;

/// <summary>A component that writes each lifecycle step it gets into a shared log.</summary>
public sealed class Probe : Component
{
    public List<string> log = new();
    public string label = "p";

    private void Add(string step) => log.Add($"{label}.{step}@{(Node.Scene.InFrame ? Node.Scene.FrameCount : -1)}");

    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() => Add("Start");
    public override void Update() => Add("Update");
    public override void LateUpdate() => Add("LateUpdate");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");

    /// <summary>A routine that logs each step, then waits as told between steps.</summary>
    public IEnumerator Steps(string name, params object?[] waits)
    {
        Add($"{name}0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Add($"{name}{i + 1}");
        }
    }
}
