/*
 * Registers the kit's sprites and root template with the current world, then instantiates that
 * template and keeps the root across scene loads; a live root makes the call do nothing.
 */
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>Creates the kit's root object once per run, before the first scene.</summary>
public static class KVBootstrapper
{
    public const string ROOT_TEMPLATE = "KVManager";

    public static void ExecuteKVManager()
    {
        if (KVManager.instance.IsAlive()) return;
        var sprites = World.current.sprites;
        KitIcons.Register(sprites);
        KitArt.Register(sprites);
        KitFlags.Register(sprites);
        // Must come before the load below, which looks the template up under this path.
        KVRootTemplate.Register();
        var template = Resources.Load<ITemplate>(ROOT_TEMPLATE);
        if (template is null)
        {
            Debug.LogError($"[Vostrel] The root template \"{ROOT_TEMPLATE}\" is missing from the resources.");
            return;
        }
        var root = EngineObject.Instantiate(template);
        EngineObject.DontDestroyOnLoad(root);
    }
}
