using Korvane.Engine;

namespace Korvane.Tests.Engine;

/// <summary>The current world's journal of hook calls, in the order they happened: tests beside each other keep their own.</summary>
public static class Journal
{
    private sealed class Entries
    {
        public readonly List<string> lines = [];
    }

    public static List<string> Lines => World.current.Local<Entries>().lines;
    public static void Add(string line) => Lines.Add(line);
    public static void Clear() => Lines.Clear();
}

/// <summary>Writes every hook it receives to the journal as "label.Hook".</summary>
public class Recorder : Behaviour
{
    private string? _label;

    /// <summary>Defaults to the object's name, so hooks that run inside AddComponent are labelled too.</summary>
    public string label
    {
        get => _label ?? gameObject.name;
        set => _label = value;
    }

    protected internal override void Awake() => Journal.Add($"{label}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{label}.OnEnable");
    protected internal override void Start() => Journal.Add($"{label}.Start");
    protected internal override void Update() => Journal.Add($"{label}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{label}.LateUpdate");
    protected internal override void FixedUpdate() => Journal.Add($"{label}.FixedUpdate");
    protected internal override void OnDisable() => Journal.Add($"{label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{label}.OnDestroy");
    protected internal override void OnApplicationQuit() => Journal.Add($"{label}.Quit");
    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{label}.Pause({paused})");
}

[CreationPriority(-10)]
public sealed class EarlyRecorder : Recorder;

[CreationPriority(5)]
public sealed class LateRecorder : Recorder;

public sealed class PlainRecorder : Recorder;
