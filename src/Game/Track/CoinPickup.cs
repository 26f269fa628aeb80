using System.Collections;
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>
/// What the free-moving mode's pickups share: each slides toward -x at <see cref="velocity"/>,
/// is collected when a collider of <see cref="LayerScene"/> overlaps a small circle at
/// <see cref="CollidePosition"/>, crediting its <see cref="Value"/> to the current spawner, and
/// removes itself 10 seconds after its first frame.
/// </summary>
public abstract class CoinPickup : Behaviour
{
    public Rigidbody2D? ThisRigidbody;
    /// <summary>Horizontal speed toward negative x, units per second.</summary>
    public float velocity = 20f;
    public bool IsInPause;
    public bool HasStart;
    /// <summary>Centre of the overlap test.</summary>
    public Transform? CollidePosition;
    /// <summary>The layers whose colliders collect the pickup.</summary>
    public int LayerScene;
    /// <summary>Result of the last overlap test.</summary>
    public bool Collide;

    public const float Lifetime = 10f;
    public const float CollectRadius = 0.1f;

    /// <summary>The coins this pickup is worth.</summary>
    public abstract int Value { get; }

    bool toldNoSpawner;

    protected override void Awake() => ThisRigidbody = GetComponent<Rigidbody2D>();

    protected override void Start()
    {
        IsInPause = false;
        HasStart = true;
        StartCoroutine(nameof(Destroy));
    }

    protected override void Update()
    {
        if (!IsInPause && HasStart && ThisRigidbody != null)
            ThisRigidbody.velocity = new Vector2(-velocity, ThisRigidbody.velocity.Y);

        var at = (CollidePosition ?? transform).position;
        Collide = Engine.Physics2D.OverlapCircle(new Vector2(at.X, at.Y), CollectRadius, LayerScene) != null;
        if (Collide && !gameObject.IsDestroyRequested) Collect();
    }

    void Collect()
    {
        var spawner = Coin.singleton;
        // Without a live spawner to count them the coins would vanish with the pickup: it stays.
        if (spawner == null || spawner.gameObject.IsDestroyRequested)
        {
            if (!toldNoSpawner) Log($"{GetType().Name} touched with no coin spawner in the scene; left in place");
            toldNoSpawner = true;
            return;
        }
        spawner.AddCoins(Value);
        Destroy(gameObject);
    }

    public void PauseCoin() => IsInPause = true;
    public void Resume() => IsInPause = false;
    public void ButtonStart() => HasStart = true;

    IEnumerator Destroy()
    {
        yield return new WaitForSeconds(Lifetime);
        Destroy(gameObject);
    }
}
