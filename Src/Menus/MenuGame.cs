using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>The head-up display while a level is played.</summary>
public sealed class MenuGame : KVBehaviour
{
    public Button bBack = null!;
    public Text tClientAmount = null!;
    public RectTransform? clientCounter;
    public List<RectTransform> stars = [];
    private int starID = -1;
    public List<RectTransform> clients = [];
    public int clientID;
    public List<GameObject> tutos = [];
    public List<Button> buttonsTuto = [];

    protected override void Start()
    {
        bBack.onClick.AddListener(() => MenuFlow.ThenSetState(this, States.Home));
        starID = stars.Count - 1;
    }

    public void ResetUI()
    {
        foreach (var s in stars) s.localScale = Vector3.One;
        foreach (var c in clients) c.localScale = Vector3.Zero;
        clientID = 0;
        starID = stars.Count - 1;
    }

    public void UpdateClientAmount(int clientArrived)
    {
        int max = game.map.IsAlive() ? game.map!.maxClient : 0;
        tClientAmount.text = clientArrived.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
    }
}
