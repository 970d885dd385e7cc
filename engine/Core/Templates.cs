namespace Korvane.Engine;

/// <summary>Something that can be instantiated into a fresh object tree.</summary>
public interface ITemplate
{
    string name { get; }

    /// <summary>
    /// Builds the whole tree first, then runs the creation hooks of all its active components in
    /// priority order, then their enables.
    /// </summary>
    GameObject Instantiate(Transform? parent = null);
}

/// <summary>A template whose tree is built by code.</summary>
public sealed class CodeTemplate(string name, Action<GameObject> build) : ITemplate
{
    public string name { get; } = name;

    public GameObject Instantiate(Transform? parent = null)
    {
        // a tree under a parent grows in the parent's world
        var world = parent?.gameObject.world ?? World.current;
        using (world.Enter())
        using (world.Batch())
        {
            var root = new GameObject(name);
            if (parent is not null) root.transform.SetParent(parent, false);
            build(root);
            return root;
        }
    }
}
