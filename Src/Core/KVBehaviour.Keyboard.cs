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
        StartRoutine(WaitKeyboardDone(_keyboard));
    }

    // Each wait watches its own keyboard: a request that replaces an open one must not make the
    // earlier wait report the new keyboard's text a second time.
    private IEnumerator WaitKeyboardDone(ScreenKeyboard keyboard)
    {
        while (keyboard.active) yield return null;
        if (keyboard.status == KeyboardStatus.Done) _keyboardAction?.Invoke(keyboard.text);
    }
}
