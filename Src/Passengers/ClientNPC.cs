using System.Numerics;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// A passenger waiting by the road. A taxi with a free seat picks it up by touching it; it hops
/// onto a follow point that chases the taxi, boards once caught up, and shows its drop-off point.
/// </summary>
public sealed class ClientNPC : KVBehaviour
{
    public GameObject? bubble;
    public Transform followTarget = null!;
    public Transform? chara;
    private bool following;
    private Transform? objectToFollow;
    public float followSpeed = 3f;
    private TaxiController? taxi;
    private bool jumpComplete;
    private bool delivering;
    public NPCDestination destination = null!;
    public ITemplate? cloudVFX;
    public Vector2 runawayDistMinMax = new(3f, 5f);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag(TaxiController.TAG) || following) return;
        taxi = other.GetComponentInParent<TaxiController>();
        if (taxi is null || taxi.currentClients.Count >= taxi.maxClientAmount) return;

        taxi.currentClients.Add(this);
        game.menuGame.AddClient();
        if (bubble.IsAlive()) bubble!.SetActive(false);

        followTarget.SetParent(game.map!.transform, true);
        following = true;
        objectToFollow = taxi.transform;
        transform.SetParent(followTarget, true);
        transform.TweenLocalJump(Vector3.Zero, 2f, 1, 0.4f).OnComplete(() => jumpComplete = true);
    }

    protected override void Update()
    {
        if (!objectToFollow.IsAlive()) return;
        var goal = objectToFollow!.position;
        var at = followTarget.position;
        float step = followSpeed * Time.deltaTime;
        var gap = goal - at;
        followTarget.position = gap.LengthSquared() <= step * step ? goal : at + Vector3.Normalize(gap) * step;

        if (Vector3.Distance(followTarget.position, goal) < 0.001f && jumpComplete)
        {
            taxi = objectToFollow.GetComponent<TaxiController>();
            gameObject.SetActive(false);
            objectToFollow = null;
            jumpComplete = false;
            destination.Activate(this, true);

            if (game.map!.isTutoMap == 1 && !game.IsFirstTimeClient())
            {
                game.menuGame.ShowTuto(MenuGame.TUTO_CLIENT, true);
                game.SetFirstTimeClient(true);
            }
        }
    }

    /// <summary>Still waiting by the road: never picked up (a passenger thrown out never waits again).</summary>
    public bool isWaiting => !following;

    /// <summary>On its way out at its drop-off point: no longer riding, so a crash cannot throw it out.</summary>
    public bool isDelivering => delivering;

    /// <summary>Hops out of the taxi onto its drop-off point; delivered when it lands.</summary>
    public void ReachDestination()
    {
        // a second touch during the hop must not count the passenger twice
        if (taxi is null || delivering) return;
        delivering = true;
        // a passenger still catching up with the taxi gets out here instead of boarding later
        objectToFollow = null;
        jumpComplete = false;
        Tweens.Kill(transform);
        followTarget.position = taxi.transform.position;
        gameObject.SetActive(true);
        transform.SetParent(game.map!.transform, true);
        followTarget.SetParent(transform, true);
        game.menuGame.RemoveClient();
        transform.TweenJump(destination.transform.position, 2f, 1, 0.4f).OnComplete(Arrive);
    }

    private void Arrive()
    {
        // a hop still landing on a map that was replaced this frame counts for no map
        if (!gameObject.activeInHierarchy) return;
        var map = game.map!;
        // the level is won at its target: a rider landing with or after the winning one counts for nothing
        if (map.clientArrived < map.maxClient)
        {
            map.clientArrived++;
            game.menuGame.UpdateClientAmount(map.clientArrived);
        }
        taxi!.currentClients.Remove(this);
        if (map.clientArrived >= map.maxClient) game.Win();
        destination.Delivered(this);
        DestroyImmediate(gameObject);
    }

    /// <summary>Where and how the passenger waits by the road before anyone picks it up.</summary>
    public readonly record struct Home(Transform? parent, Vector3 localPosition, Vector3 localAngles, Vector3 followLocal, Vector3 charaAngles);

    /// <summary>The passenger as it waits now, to be put back so later.</summary>
    public Home WaitingHome() => new(transform.parent, transform.localPosition, transform.localEulerAngles,
        followTarget.localPosition, chara.IsAlive() ? chara!.localEulerAngles : Vector3.Zero);

    /// <summary>
    /// Puts the passenger at rest as the game leaves one: waiting at <paramref name="home"/>
    /// (W), riding <paramref name="by"/> (R), or thrown out of it (X). The level checker goes back
    /// to a resting state so; the taxi's list of riders and the drop-off points are the caller's.
    /// </summary>
    public void RestAs(char state, TaxiController by, Home home)
    {
        Tweens.Kill(transform);
        if (chara.IsAlive()) Tweens.Kill(chara!);
        objectToFollow = null;
        jumpComplete = false;
        delivering = false;
        var map = game.map!.transform;
        if (state == 'W')
        {
            following = false;
            taxi = null;
            transform.SetParent(home.parent, false);
            transform.localPosition = home.localPosition;
            transform.localEulerAngles = home.localAngles;
            followTarget.SetParent(transform, false);
            followTarget.localPosition = home.followLocal;
            if (chara.IsAlive()) chara!.localEulerAngles = home.charaAngles;
            if (bubble.IsAlive()) bubble!.SetActive(true);
            gameObject.SetActive(true);
            return;
        }
        following = true;
        taxi = by;
        if (bubble.IsAlive()) bubble!.SetActive(false);
        gameObject.SetActive(false);
        if (state == 'R')
        {
            // aboard: on the follow point, which caught the taxi up
            followTarget.SetParent(map, true);
            followTarget.position = by.transform.position;
            transform.SetParent(followTarget, false);
            transform.localPosition = Vector3.Zero;
        }
        else transform.SetParent(map, true);
    }

    /// <summary>Thrown out of the taxi: hops off from it, spinning, and vanishes in a puff for good.</summary>
    public void RunAway()
    {
        // a passenger thrown out while still boarding stops chasing the taxi for good
        objectToFollow = null;
        jumpComplete = false;
        Tweens.Kill(transform);
        var from = taxi.IsAlive() ? taxi!.transform.position : transform.position;
        transform.position = from;
        float theta = Engine.Random.Range(0f, 6.2831855f);
        float r = Engine.Random.Range(runawayDistMinMax.X, runawayDistMinMax.Y);
        // the hop goes along x; its sine part goes into depth, which the top-down view does not show
        var dir = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
        gameObject.SetActive(true);
        transform.TweenJump(from + r * dir, 2f, 3, 0.7f);
        var spinner = chara.IsAlive() ? chara! : transform;
        float z = MathF.Cos(theta) > 0f ? -216f * r : 216f * r;
        spinner.TweenLocalRotate(new Vector3(0f, 0f, z), 0.7f, RotateMode.FastBeyond360).SetEase(Ease.Linear).OnComplete(() =>
        {
            gameObject.SetActive(false);
            Effects.Spawn(cloudVFX, spinner.position, game.map!.transform);
        });
    }
}
