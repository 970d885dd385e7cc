using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// The testers' window, opened by a double tap on the settings panel's version line. The game's
/// identifier at the maker unlocks it once per install; unlocked, it offers the ad SDK's own status
/// screen, an A/B sample chooser that resets the device, and a list of debug entries: two of the
/// kit's, then whatever the game adds through <see cref="AddDirectCustomDebug"/> and
/// <see cref="AddInputCustomDebug(string, Func{string, bool}, CurrentValueSetter?)"/>.
/// </summary>
public sealed class SettingsDebugWindow : Behaviour
{
    /// <summary>Gives an input entry's current value, shown when its editor opens.</summary>
    public delegate string CurrentValueSetter();

    public const string LOG_TAG = "[Vostrel - Debug] ";
    public const string ENTRY_INTERSTITIAL_DELAY = "Change Interstitial Delay";
    public const string ENTRY_TIMESCALE = "Change Timescale";

    public static readonly Color PASSWORD_COLOR = new(0f, 0f, 0f, 1f);
    public static readonly Color PASSWORD_WRONG_COLOR = new(1f, 0f, 0f, 1f);

    // password window
    public GameObject pwdPopup = null!;
    public TextInput pwdInput = null!;
    public Button bPwdCancel = null!;
    public Button bPwdOk = null!;

    // unlocked window
    public GameObject cheatsWindow = null!;
    public Button bClose = null!;
    public ITemplate pfDebugButton = null!;
    public RectTransform cheatsContent = null!;
    public Button bMediationDebugger = null!;

    // A/B chooser
    public Button bChooseAB = null!;
    public GameObject abInputWindow = null!;
    public Dropdown abDropdown = null!;
    public Button bAbCancel = null!;
    public Button bAbOk = null!;

    // value editor
    public GameObject customInputWindow = null!;
    public Text? tInputTitle;
    public TextInput customInput = null!;
    public Button bInputCancel = null!;
    public Button bInputOk = null!;

    /// <summary>Height of one entry and the gap between entries, in canvas units.</summary>
    public float entryHeight = 150f;
    public float entrySpacing = 24f;

    /// <summary>The apply action of the input entry last opened; false keeps the editor open.</summary>
    private Func<string, bool>? _currentInputAction;

    private bool _initialised;

    private static KVManager? kv => KVManager.instance.IsAlive() ? KVManager.instance : null;

    /// <summary>The window the class-wide entry calls add to; it exists, inactive, from the start.</summary>
    private static SettingsDebugWindow? live
    {
        get
        {
            var settings = kv?.settingManager;
            var window = settings.IsAlive() ? settings!.debugWindow : null;
            return window.IsAlive() ? window : null;
        }
    }

    // ---- set-up ---------------------------------------------------------------------------------

    /// <summary>Wires the window and adds the kit's own entries above any already added. Runs once.</summary>
    public void Init()
    {
        if (_initialised) return;
        _initialised = true;

        bClose.onClick.AddListener(() => gameObject.SetActive(false));

        bPwdCancel.onClick.AddListener(() => gameObject.SetActive(false));
        pwdInput.onValueChanged.AddListener(_ => pwdInput.textColor = PASSWORD_COLOR);
        bPwdOk.onClick.AddListener(CheckPassword);
        pwdInput.onSubmit.AddListener(_ => CheckPassword());

        bMediationDebugger.onClick.AddListener(OpenMediationDebugger);

        InitABChooser();

        bInputCancel.onClick.AddListener(() => customInputWindow.SetActive(false));
        bInputOk.onClick.AddListener(ApplyInput);
        customInput.onSubmit.AddListener(_ => ApplyInput());

        // the kit's entries head the list even when the game added its own first
        var delay = AddInputEntry(ENTRY_INTERSTITIAL_DELAY, ApplyInterstitialDelay, CurrentInterstitialDelay);
        var timescale = AddInputEntry(ENTRY_TIMESCALE, ApplyTimeScale, () => FormatNumber(Time.timeScale));
        delay.transform.SetSiblingIndex(0);
        timescale.transform.SetSiblingIndex(1);
        LayoutEntries();
    }

    private void InitABChooser()
    {
        var samples = kv?.kvConfig.ABSamples ?? [];
        if (samples.Length == 0)
        {
            bChooseAB.interactable = false;
            return;
        }
        abDropdown.ClearOptions();
        abDropdown.AddOptions([ABTestingManager.CONTROL, .. samples]);
        bChooseAB.onClick.AddListener(() => abInputWindow.SetActive(true));
        bAbCancel.onClick.AddListener(() => abInputWindow.SetActive(false));
        bAbOk.onClick.AddListener(ApplyABChoice);
    }

    protected override void OnEnable() => Reset();

    // the back key closes what is on top, as its cancel or close button would
    protected override void Update()
    {
        if (!BackKey.Take(BackLayer.DebugWindow)) return;
        if (customInputWindow.activeSelf) bInputCancel.Click();
        else if (abInputWindow.activeSelf) bAbCancel.Click();
        else if (pwdPopup.activeSelf) bPwdCancel.Click();
        else bClose.Click();
    }

    /// <summary>The view on opening: the password until the window has been unlocked once, then the entries.</summary>
    private void Reset()
    {
        bool opened = kv?.dataManager.GetDebugWindowOpened() ?? false;
        pwdPopup.SetActive(!opened);
        cheatsWindow.SetActive(opened);
        abInputWindow.SetActive(false);
        customInputWindow.SetActive(false);
        // a password typed earlier never waits in the field for the next person
        pwdInput.SetTextWithoutNotify("");
        pwdInput.textColor = PASSWORD_COLOR;
    }

    // ---- password -------------------------------------------------------------------------------

    private void CheckPassword()
    {
        if (!IsPasswordValid())
        {
            pwdInput.textColor = PASSWORD_WRONG_COLOR;
            return;
        }
        kv!.dataManager.SetDebugWindowOpened(true);
        pwdInput.SetTextWithoutNotify("");
        pwdPopup.SetActive(false);
        cheatsWindow.SetActive(true);
    }

    /// <summary>
    /// True when the typed text is the configured game identifier. Without an identifier nothing
    /// unlocks the window: an empty one would leave it open to anybody.
    /// </summary>
    private bool IsPasswordValid()
    {
        string? id = kv?.kvConfig.gameKvId;
        if (string.IsNullOrEmpty(id))
        {
            KVConfig.LogWarning(" gameKvId is not set: the debug window cannot be unlocked.");
            return false;
        }
        // compared in constant time, so the time taken tells nothing about the identifier
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(pwdInput.text), Encoding.UTF8.GetBytes(id));
    }

    // ---- tools ----------------------------------------------------------------------------------

    private static void OpenMediationDebugger()
    {
        var mediation = ads?.mediation;
        if (mediation is null) Debug.LogWarning(LOG_TAG + "No ad SDK is attached: there is no mediation debugger to show.");
        else mediation.ShowMediationDebugger();
    }

    /// <summary>Erases the whole store, keeps only the chosen sample and quits: the next launch is a fresh install in that sample.</summary>
    private void ApplyABChoice()
    {
        var root = kv;
        if (root is null || abDropdown.options.Count == 0) return;
        string option = abDropdown.options[abDropdown.value].text;
        string sample = root.abTestingManager.ConvertSample(option, false);
        ADataManager.DeleteAll(true);
        root.dataManager.SetPlayerSample(sample);
        // written before the quit hooks run, so a cut-short quit cannot lose the choice
        ADataManager.ForceSave();
        Debug.Log(LOG_TAG + "A/B sample " + sample + " chosen: the data was erased, quitting.");
        Application.Quit();
    }

    // ---- entries --------------------------------------------------------------------------------

    /// <summary>Adds an entry that runs <paramref name="onClick"/> when tapped; null when the kit has no debug window.</summary>
    public static Button? AddDirectCustomDebug(string buttonTitle, Action? onClick)
    {
        var window = Window(buttonTitle);
        if (window is null) return null;
        var button = window.CreateButton(buttonTitle);
        button.onClick.AddListener(() => onClick?.Invoke());
        return button;
    }

    /// <summary>
    /// Adds an entry that opens the value editor on <paramref name="currentValue"/>'s text (empty
    /// without one); confirming calls <paramref name="onValidate"/>, and the editor closes unless
    /// it answers false (a value it refused). Null when the kit has no debug window.
    /// </summary>
    public static Button? AddInputCustomDebug(string buttonTitle, Func<string, bool>? onValidate, CurrentValueSetter? currentValue = null) =>
        Window(buttonTitle)?.AddInputEntry(buttonTitle, onValidate, currentValue);

    /// <summary>As the other overload, for an action that takes every value.</summary>
    public static Button? AddInputCustomDebug(string buttonTitle, Action<string>? onValidate, CurrentValueSetter? currentValue = null) =>
        AddInputCustomDebug(buttonTitle, onValidate is null ? null : text => { onValidate(text); return true; }, currentValue);

    private static SettingsDebugWindow? Window(string buttonTitle)
    {
        var window = live;
        if (window is null) Debug.LogWarning(LOG_TAG + "No debug window: the entry \"" + buttonTitle + "\" was not added.");
        return window;
    }

    private Button AddInputEntry(string buttonTitle, Func<string, bool>? onValidate, CurrentValueSetter? currentValue)
    {
        var button = CreateButton(buttonTitle);
        SetupCustomWindow(button, onValidate, currentValue);
        return button;
    }

    /// <summary>Makes <paramref name="button"/> open the value editor on the entry's current value.</summary>
    public void SetupCustomWindow(Button button, Func<string, bool>? onValidate, CurrentValueSetter? currentValue)
    {
        button.onClick.AddListener(() =>
        {
            customInputWindow.SetActive(true);
            if (tInputTitle.IsAlive()) tInputTitle!.text = button.GetComponentInChildren<Text>(true)?.text ?? "";
            customInput.text = currentValue?.Invoke() ?? "";
            _currentInputAction = onValidate;
        });
    }

    private void ApplyInput()
    {
        if (!customInputWindow.activeSelf) return;
        if (_currentInputAction is null || _currentInputAction(customInput.text)) customInputWindow.SetActive(false);
    }

    /// <summary>A fresh entry at the end of the list, titled <paramref name="buttonTitle"/>, with no tap handler.</summary>
    private Button CreateButton(string buttonTitle)
    {
        var entry = pfDebugButton.Instantiate(cheatsContent);
        var button = entry.GetComponent<Button>() ?? entry.AddComponent<Button>();
        button.onClick.RemoveAllListeners();
        var label = entry.GetComponentInChildren<Text>(true);
        if (label is not null) label.text = buttonTitle;
        LayoutEntries();
        return button;
    }

    /// <summary>Stacks the entries from the top of the list and sizes the list to hold them, so it scrolls when long.</summary>
    private void LayoutEntries()
    {
        float pitch = entryHeight + entrySpacing;
        int i = 0;
        foreach (var child in cheatsContent.children)
        {
            if (child is not RectTransform rt || !child.gameObject.IsAlive()) continue;
            rt.anchorMin = new System.Numerics.Vector2(0f, 1f);
            rt.anchorMax = new System.Numerics.Vector2(1f, 1f);
            rt.pivot = new System.Numerics.Vector2(0.5f, 1f);
            rt.sizeDelta = new System.Numerics.Vector2(0f, entryHeight);
            rt.anchoredPosition = new System.Numerics.Vector2(0f, -i * pitch);
            i++;
        }
        cheatsContent.sizeDelta = cheatsContent.sizeDelta with { Y = MathF.Max(0f, i * pitch - entrySpacing) };
    }

    // ---- the kit's entries ----------------------------------------------------------------------

    private static AdsManager? ads
    {
        get
        {
            var manager = kv?.adsManager;
            return manager.IsAlive() ? manager : null;
        }
    }

    /// <summary>The tester's delay when one is set, else the configured interval.</summary>
    private static string CurrentInterstitialDelay()
    {
        float delay = ads?.delayInterstitialOverride ?? -1f;
        return FormatNumber(delay >= 0f ? delay : kv?.kvConfig.InterstitialInterval ?? 0f);
    }

    /// <summary>0 or more replaces the configured interval; a negative number restores it.</summary>
    private static bool ApplyInterstitialDelay(string text)
    {
        if (!TryParseNumber(text, out float delay)) return Refuse(ENTRY_INTERSTITIAL_DELAY, text, "is not a number");
        var manager = ads;
        if (manager is null)
        {
            Debug.LogError(LOG_TAG + "No ads manager: the interstitial delay is unchanged.");
            return false;
        }
        manager.delayInterstitialOverride = delay < 0f ? -1f : delay;
        return true;
    }

    private static bool ApplyTimeScale(string text)
    {
        if (!TryParseNumber(text, out float scale)) return Refuse(ENTRY_TIMESCALE, text, "is not a number");
        if (!(scale >= 0f && scale <= Time.maximumTimeScale))
            return Refuse(ENTRY_TIMESCALE, text, "is not a time scale from 0 to " + FormatNumber(Time.maximumTimeScale));
        Time.timeScale = scale;
        return true;
    }

    /// <summary>A finite decimal number with a point as separator, whatever the device's language.</summary>
    internal static bool TryParseNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    internal static string FormatNumber(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool Refuse(string entry, string text, string why)
    {
        Debug.LogError(LOG_TAG + entry + ": \"" + Shorten(text) + "\" " + why + "; nothing changed.");
        return false;
    }

    /// <summary>Typed text as it goes into a log line: one line, not too long.</summary>
    public static string Shorten(string text)
    {
        const int max = 40;
        string oneLine = text.ReplaceLineEndings(" ");
        return oneLine.Length <= max ? oneLine : oneLine[..max] + "…";
    }
}
