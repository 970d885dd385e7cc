/*
 * Runs an overlay for testers whose visible part is chosen each time it is enabled: Reset shows
 * either the password popup or the list of entries, according to a flag kept by the data manager.
 * Init wires the fixed buttons and adds two built-in entries, and SettingManager calls it from its
 * Start. Game code adds further entries through the static Add methods, which find the window
 * through KVManager's setting manager. Entries that take text share one input popup and one
 * pending action, set by the entry that was pressed last.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The testers' window behind the settings panel's version line: a password first (the game's
/// identifier at the maker, remembered once entered), then the debug entries, the mediation's own
/// debugger and the A/B sample chooser.
/// </summary>
public sealed class SettingsDebugWindow : Behaviour
{
    /// <summary>Returns an entry's current value as text.</summary>
    public delegate string CurrentValueSetter();

    public GameObject pwdPopup = null!;
    public TextInput pwdInput = null!;
    public Button bPwdCancel = null!, bPwdOk = null!;
    public GameObject cheatsWindow = null!;
    public Button bClose = null!;
    /// <summary>
    /// Makes the button for a new entry. Replacing it affects only entries created afterwards, and
    /// CreateButton still sets the title, position and size.
    /// </summary>
    public Func<Transform, Button> pfDebugButton = CreateDebugButton;
    public Transform cheatsContent = null!;
    public Button bMediationDebugger = null!;
    public Button bChooseAB = null!;
    public GameObject abInputWindow = null!;
    public Dropdown abDropdown = null!;
    public Button bAbCancel = null!, bAbOk = null!;
    public GameObject customInputWindow = null!;
    public TextInput customInput = null!;
    public Button bInputCancel = null!, bInputOk = null!;
    /// <summary>
    /// What the shared OK button runs with the typed text. It belongs to the entry pressed last.
    /// </summary>
    private Action<string>? _currentInputAction;

    public const float ENTRY_HEIGHT = 150f;
    private const float ENTRY_GAP = 24f;

    /// <summary>
    /// Assumes the KVManager instance exists, so nothing that reads this may run before the manager
    /// is created.
    /// </summary>
    private static KVManager kv => KVManager.instance!;

    /// <summary>
    /// Meant to run once: it adds listeners without clearing the old ones and appends two entries,
    /// so a second call would double both.
    /// </summary>
    public void Init()
    {
        bClose.onClick.AddListener(() => gameObject.SetActive(false));

        bPwdCancel.onClick.AddListener(() => gameObject.SetActive(false));
        // Typing turns the text black again after CheckPassword has painted it red.
        pwdInput.onValueChanged.AddListener(_ => pwdInput.textColor = new Color(0f, 0f, 0f, 1f));
        bPwdOk.onClick.AddListener(CheckPassword);

        bMediationDebugger.onClick.AddListener(() => kv.adsManager.mediation.ShowMediationDebugger());

        var samples = kv.kvConfig.ABSamples;
        // Without samples the chooser is disabled and its popup stays unwired. Otherwise "control"
        // is put ahead of the configured samples, as option 0.
        if (samples.Length == 0) bChooseAB.interactable = false;
        else
        {
            abDropdown.ClearOptions();
            abDropdown.AddOptions(new[] { "control" }.Concat(samples));
            bChooseAB.onClick.AddListener(() => abInputWindow.SetActive(true));
            bAbCancel.onClick.AddListener(() => abInputWindow.SetActive(false));
            bAbOk.onClick.AddListener(ApplySample);
        }

        bInputCancel.onClick.AddListener(() => customInputWindow.SetActive(false));
        bInputOk.onClick.AddListener(() =>
        {
            // The popup closes whatever the action did, so a number that fails to parse is logged
            // and the old value stays.
            _currentInputAction?.Invoke(customInput.text);
            customInputWindow.SetActive(false);
        });

        SetupCustomWindow(CreateButton("Change Interstitial Delay"), text =>
        {
            if (TryParse(text, out float value)) kv.adsManager.delayInterstitialOverride = value;
        }, () =>
        {
            float o = kv.adsManager.delayInterstitialOverride;
            // A negative override means none is set, so the configured interval is shown. Zero
            // counts as a real override.
            return (o >= 0f ? o : kv.kvConfig.InterstitialInterval).ToString(CultureInfo.InvariantCulture);
        });
        SetupCustomWindow(CreateButton("Change Timescale"), text =>
        {
            if (TryParse(text, out float value)) Time.timeScale = value;
        }, () => Time.timeScale.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Numbers read with a point or a comma for the decimals.</summary>
    private static bool TryParse(string text, out float value)
    {
        // The comma becomes a point before an invariant parse, so "1,5" gives 1.5 on any device
        // language. "1,234.5" turns into "1.234.5" and is refused, as are NaN and infinity, which
        // would otherwise reach the time scale or the ad delay.
        if (float.TryParse(text.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        Debug.LogError($"[Vostrel][DEBUG] '{text}' is not a number.");
        return false;
    }

    protected override void OnEnable() => Reset();

    /// <summary>
    /// Runs at each enable, so a popup left open when the window was closed does not come back.
    /// </summary>
    private void Reset()
    {
        bool opened = kv.dataManager.GetDebugWindowOpened();
        pwdPopup.SetActive(!opened);
        cheatsWindow.SetActive(opened);
        abInputWindow.SetActive(false);
        customInputWindow.SetActive(false);
    }

    private bool IsPasswordValid() => pwdInput.text == (kv.kvConfig.gameKvId ?? "");

    private void CheckPassword()
    {
        if (!IsPasswordValid())
        {
            pwdInput.textColor = new Color(1f, 0f, 0f, 1f);
            return;
        }
        // Stored through the data manager, so Reset goes straight to the entries next time.
        kv.dataManager.SetDebugWindowOpened(true);
        pwdPopup.SetActive(false);
        cheatsWindow.SetActive(true);
    }

    /// <summary>
    /// Wipes the stored data, records the chosen sample and quits, so the next launch starts with
    /// that sample.
    /// </summary>
    private void ApplySample()
    {
        // Must come before SetPlayerSample, or the wipe would take the new sample with it.
        ADataManager.DeleteAll(true);
        string option = abDropdown.options[abDropdown.value].text;
        // The stored form is version, dash, sample: version 3 with "control" gives "3-control".
        kv.dataManager.SetPlayerSample(kv.kvConfig.ABVersion.ToString(CultureInfo.InvariantCulture) + "-" + option.Trim());
        Application.Quit();
    }

    /// <summary>
    /// Adds an entry that acts at once on a tap. The settings panel and its window must already be
    /// built.
    /// </summary>
    public static Button AddDirectCustomDebug(string buttonTitle, Action? onClick)
    {
        var button = kv.settingManager.debugWindow.CreateButton(buttonTitle);
        button.onClick.AddListener(() => onClick?.Invoke());
        return button;
    }

    public static Button AddInputCustomDebug(string buttonTitle, Action<string> onValidate, CurrentValueSetter? currentValue)
    {
        var window = kv.settingManager.debugWindow;
        var button = window.CreateButton(buttonTitle);
        window.SetupCustomWindow(button, onValidate, currentValue);
        return button;
    }

    /// <summary>
    /// The current value is read at each press, not when the entry is set up, so the popup opens
    /// with the up-to-date value. Without a reader it opens empty.
    /// </summary>
    public void SetupCustomWindow(Button button, Action<string> onValidate, CurrentValueSetter? currentValue)
    {
        button.onClick.AddListener(() =>
        {
            customInputWindow.SetActive(true);
            customInput.text = currentValue?.Invoke() ?? "";
            _currentInputAction = onValidate;
        });
    }

    private Button CreateButton(string buttonTitle)
    {
        // Taken before the button is added, so it equals the new entry's row. Rows are 174 apart:
        // the third entry has index 2, sits at -348 and grows the list to 522. Any other child put
        // in cheatsContent would take up a row too.
        int index = cheatsContent.childCount;
        var button = pfDebugButton(cheatsContent);
        // Drops listeners the factory may have attached in code, leaving the caller's action alone
        // on the button.
        button.onClick.RemoveAllListeners();
        var label = button.GetComponentInChildren<Text>(true);
        if (label is not null) label.text = buttonTitle;
        ((RectTransform)button.transform).Place(new Vector2(0.5f, 1f), new Vector2(0f, -index * (ENTRY_HEIGHT + ENTRY_GAP)), new Vector2(860f, ENTRY_HEIGHT));
        if (cheatsContent is RectTransform list) list.sizeDelta = list.sizeDelta with { Y = (index + 1) * (ENTRY_HEIGHT + ENTRY_GAP) };
        return button;
    }

    /// <summary>One entry of the list: a light button with its title.</summary>
    private static Button CreateDebugButton(Transform parent) =>
        KitStyle.TextButton("DebugButton", parent, "", KitStyle.Light, KitStyle.Ink, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(860f, ENTRY_HEIGHT), 52, translated: false);
}
