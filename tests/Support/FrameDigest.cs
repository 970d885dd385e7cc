using System.Text;
using Korvane.Desktop.Drawing;
using Korvane.Engine;

namespace Korvane.Tests.Support;

/// <summary>
/// A frame of a world reduced to one number: every object's pose, activity and parts, what the
/// caller adds (clocks, stored values, the state), and the frame hash the host draws by.
/// </summary>
public sealed class FrameDigest
{
    private readonly WorldDrawer _drawer = new(null!, null!);
    private readonly UiDrawer _ui = new(null!, null!);

    public ulong Of(World world, Action<StringBuilder> more)
    {
        var sb = new StringBuilder();
        foreach (var root in world.GetRootObjects()) Describe(root.transform, sb);
        more(sb);
        var box = Letterbox.Fit(Screen.width, Screen.height);
        var area = new Raylib_cs.Rectangle(box.x, box.y, box.width, box.height);
        var cam = Camera.main!;
        cam.pixelWidth = area.Width;
        cam.pixelHeight = area.Height;
        var hash = new DrawHash();
        _drawer.HashView(cam, area, ref hash);
        _drawer.Hash(cam, area, ref hash);
        _ui.Collect(box);
        _ui.Hash(0, _ui.count - 1, box, ref hash);
        sb.Append(hash.value);
        ulong h = 14695981039346656037UL;
        foreach (char c in sb.ToString()) h = (h ^ c) * 1099511628211UL;
        return h;
    }

    private static void Describe(Transform t, StringBuilder sb)
    {
        var go = t.gameObject;
        sb.Append(go.name).Append(go.activeSelf).Append(t.localPosition).Append(t.localEulerAngles).Append(t.localScale);
        foreach (var c in go.GetComponents<Component>()) sb.Append(c.GetType().Name).Append(c is Behaviour { enabled: true });
        for (int i = 0; i < t.childCount; i++) Describe(t.GetChild(i), sb);
    }
}
