using System.Collections;
using Korvane.Engine;

namespace Korvane;

public abstract partial class KVBehaviour
{
    private ScreenKeyboard? _keyboard;
    private Action<string>? _keyboardAction;

    /// <summary>
    /// Opens the on-screen keyboard and calls <paramref name="action"/> with the text once the user
    /// confirms it; a cancelled or abandoned input calls nothing, and so does a platform without one.
    /// </summary>
    public void OpenKeyboard(Action<string> action, string text, KeyboardType keyboardType = KeyboardType.Default,
        bool autocorrection = true, bool multiline = false, bool secure = false, bool alert = false,
        string textPlaceholder = "", int characterLimit = 0)
    {
        _keyboardAction = action;
        _keyboard = ScreenKeyboard.Open(text, keyboardType, autocorrection, multiline, secure, alert, textPlaceholder, characterLimit);
        if (_keyboard is null) return;
        StartRoutine(WaitKeyboardDone());
    }

    private IEnumerator WaitKeyboardDone()
    {
        while (_keyboard is { active: true }) yield return null;
        if (_keyboard is { status: KeyboardStatus.Done }) _keyboardAction?.Invoke(_keyboard.text);
    }
}
