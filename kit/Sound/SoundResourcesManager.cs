using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>The effect and music clips, by clip name, loaded once from the two sound folders.</summary>
public sealed class SoundResourcesManager : Behaviour
{
    public const string EFFECTS_PATH = "Sounds/Effects";
    public const string MUSICS_PATH = "Sounds/Musics";

    public Dictionary<string, AudioClip> effects = [];
    public Dictionary<string, AudioClip> musics = [];

    protected override void Awake()
    {
        effects = AResourcesManager.LoadDictionary<AudioClip>(EFFECTS_PATH);
        musics = AResourcesManager.LoadDictionary<AudioClip>(MUSICS_PATH);
    }
}
