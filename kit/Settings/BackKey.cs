using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>What can be on top of the screen, from the bottom up.</summary>
public enum BackLayer
{
    /// <summary>Whatever the game shows: nothing of the kit covers it.</summary>
    Game,
    Settings,
    /// <summary>The testers' window and the windows it opens over itself.</summary>
    DebugWindow,
    /// <summary>A full-screen ad, or the ad SDK's status screen for testers.</summary>
    Ad,
}

/// <summary>
/// The platform's back key (Escape on a desktop) closes the one thing on top. Each layer asks for it
/// under its own name; the first asker of a frame fixes which layer is on top, and that layer gets
/// the press once. Closing one thing thus never lets the same press reach what was under it.
/// </summary>
public static class BackKey
{
    /// <summary>True once in a frame with a back press, for the layer on top.</summary>
    public static bool Take(BackLayer layer)
    {
        if (!Input.backPressed) return false;
        var kit = KitRegistry.current;
        if (kit.backFrame != Time.frameCount)
        {
            kit.backFrame = Time.frameCount;
            kit.backTop = TopLayer();
            kit.backUsed = false;
        }
        if (kit.backUsed || layer != kit.backTop) return false;
        kit.backUsed = true;
        return true;
    }

    /// <summary>The layer on top now.</summary>
    public static BackLayer TopLayer()
    {
        var runner = Scene.FindObjectOfType<DemoAdRunner>();
        if (runner is not null && (runner.isShowingFullScreen || runner.isShowingStatus)) return BackLayer.Ad;
        var kv = KVManager.instance;
        if (!kv.IsAlive()) return BackLayer.Game;
        // another mediation's ad has its own close; nothing under it may take the key meanwhile
        if (kv!.adsManager.IsAlive() && kv.adsManager.IsInterstitialOrRewardedVisible()) return BackLayer.Ad;
        var settings = kv.settingManager;
        if (!settings.IsAlive()) return BackLayer.Game;
        if (settings!.debugWindow.IsAlive() && settings.debugWindow.gameObject.activeInHierarchy) return BackLayer.DebugWindow;
        return settings.isOpen ? BackLayer.Settings : BackLayer.Game;
    }
}
