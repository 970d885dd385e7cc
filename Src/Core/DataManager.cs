using System.Globalization;

namespace Korvane;

/// <summary>The player's level, name and characters, kept through the kit's data layer; relays save moments.</summary>
public sealed class DataManager : KVBehaviour
{
    private const string PSEUDO = "PSEUDO";
    internal const string LEVEL = "LEVEL";
    private const string NUMCHARACTER = "NUMCHARACTER";
    internal const int DEFAULT_LEVEL = 1;

    /// <summary>Fired when the application should save: on quit, on pause and on request.</summary>
    public event Action? onSave;

    protected override void Awake()
    {
        base.Awake();
        dataManager = this;
    }

    protected override void OnApplicationQuit()
    {
        onSave?.Invoke();
        base.OnApplicationQuit();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) onSave?.Invoke();
    }

    private void Save() => onSave?.Invoke();

    /// <summary>The stored level, read as 1 when what is stored is below 1: no level 0 or below has a map.</summary>
    /// <summary>The level reached as saved, read with no game running (before one starts).</summary>
    public static int SavedLevel() => ADataManager.GetInt(LEVEL, DEFAULT_LEVEL);

    public int GetLevel() => Math.Max(DEFAULT_LEVEL, ADataManager.GetInt(LEVEL, DEFAULT_LEVEL));

    public int NextLevel()
    {
        // the top level stays the top level: wrapping round would store a level below 1
        int current = GetLevel();
        int level = current == int.MaxValue ? current : current + 1;
        ADataManager.SetInt(LEVEL, level);
        return level;
    }

    public int PrevLevel() => SetLevel(Math.Max(DEFAULT_LEVEL, GetLevel()) - 1);

    public int SetLevel(int level)
    {
        level = Math.Max(DEFAULT_LEVEL, level);
        ADataManager.SetInt(LEVEL, level);
        return level;
    }

    public string GetPseudo() => ADataManager.GetString(PSEUDO, "Player");
    public void SetPseudo(string pseudo) => ADataManager.SetString(PSEUDO, pseudo);

    public int GetNumCharacter() => ADataManager.GetInt(NUMCHARACTER, -1);
    public void SetNumCharacter(int num) => ADataManager.SetInt(NUMCHARACTER, num);

    private static string CharacterKey(int num) => NUMCHARACTER + num.ToString(CultureInfo.InvariantCulture);

    public void UnlockNumCharacter(int num) => ADataManager.SetInt(CharacterKey(num), 1);

    /// <summary>Character 0 is unlocked as soon as any unlock state is asked for.</summary>
    public bool IsUnlockNumCharacter(int num)
    {
        UnlockNumCharacter(0);
        return ADataManager.GetInt(CharacterKey(num), 0) == 1;
    }
}
