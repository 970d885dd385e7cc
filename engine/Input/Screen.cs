namespace Korvane.Engine;

/// <summary>
/// The game's screen: the letterboxed viewport inside the window, in pixels with the origin at the
/// bottom-left and y up. The host sets the size every frame; headless it is the reference size.
/// </summary>
public static class Screen
{
    public const int referenceWidth = 1248;
    public const int referenceHeight = 2688;

    private static ScreenState S => World.current.input.screen;

    public static int width
    {
        get => S.width;
        set => S.width = Math.Max(1, value);
    }

    public static int height
    {
        get => S.height;
        set => S.height = Math.Max(1, value);
    }

    /// <summary>Pixels per inch of the display; 0 when the platform does not know.</summary>
    public static float dpi
    {
        get => S.dpi;
        set => S.dpi = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Read and written by the host, which does the actual switch.</summary>
    public static bool fullScreen
    {
        get => S.fullScreen;
        set => S.fullScreen = value;
    }
}

internal sealed class ScreenState
{
    public int width = Screen.referenceWidth;
    public int height = Screen.referenceHeight;
    public float dpi;
    public bool fullScreen;
}
