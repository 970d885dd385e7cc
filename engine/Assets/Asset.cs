namespace Korvane.Engine;

/// <summary>Data loaded from the resource folders or built in code: clips, textures, texts.</summary>
public abstract class Asset
{
    public string name { get; }

    protected Asset(string name) => this.name = name;

    public override string ToString() => $"{name} ({GetType().Name})";
}
