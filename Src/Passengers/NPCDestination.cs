using Korvane.Engine;

namespace Korvane;

/// <summary>A passenger's drop-off point: shown while someone aboard is bound for it; touching it delivers them.</summary>
public sealed class NPCDestination : KVBehaviour
{
    private readonly List<ClientNPC> npcs = [];
    private Tween? _shrink;
    private System.Numerics.Vector3 _rest;

    protected override void Start() => gameObject.SetActive(false);

    public void Activate(ClientNPC client, bool activate)
    {
        if (activate)
        {
            npcs.Add(client);
            // a rider boarding while the point shrinks after a delivery needs it to stay
            if (_shrink is { isActive: true })
            {
                _shrink.Kill();
                transform.localScale = _rest;
            }
        }
        else npcs.Remove(client);
        gameObject.SetActive(activate || npcs.Count > 0);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(TaxiController.TAG)) return;
        var taxi = other.GetComponentInParent<TaxiController>();
        if (taxi is null) return;
        // the list changes only when a hop lands, in a later frame
        foreach (var client in taxi.currentClients)
            if (client.destination == this) client.ReachDestination();
    }

    /// <summary>After a delivery the point shrinks away and hides, back at its own size for the next time.</summary>
    internal void Delivered(ClientNPC client)
    {
        npcs.Remove(client);
        if (_shrink is { isActive: true }) return; // the first delivery's shrink serves the others
        _rest = transform.localScale;
        _shrink = transform.TweenScale(0f, 1f).SetEase(Ease.OutQuart).OnComplete(() =>
        {
            transform.localScale = _rest;
            gameObject.SetActive(npcs.Count > 0);
        });
    }
}
