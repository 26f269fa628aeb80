using System.Collections;
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>
/// Decorative effects along five line points: 10 s placing one every 2 s, then 10 s placing one
/// every frame, and so on. The effect templates should carry an <see cref="EffectLife"/>.
/// </summary>
public sealed class LineScript : Behaviour
{
    public List<Transform> SpawnPoint = new();
    public List<Template> Effects = new();
    /// <summary>Not consulted.</summary>
    public Transform? en50;
    /// <summary>Line point of the last slow placement.</summary>
    public int i = -1;
    /// <summary>Template of the last slow placement.</summary>
    public int d;
    /// <summary>Template of the last high-rate placement.</summary>
    public int m = -1;
    /// <summary>Line point of the next high-rate placement.</summary>
    public int c;
    public bool IsHigh;
    /// <summary>The rotation of the first effect template; every effect is placed with it.</summary>
    public Quaternion EffectRotation = Quaternion.Identity;

    protected override void Start()
    {
        Invoke(nameof(SpawnSlow), 0f);
        StartCoroutine(nameof(Set));
    }

    protected override void Update()
    {
        if (!IsHigh) return;
        m = Random.Range(0, 5);
        Place(m, c, c);
        c++;
        if (c > 4) c = 0;
    }

    public void SpawnSlow()
    {
        Log("Start Slow");
        if (i >= 4) i = -1;
        i++;
        d = Random.Range(0, 5);
        // Slow effects all hang under line point 1, wherever they appear.
        Place(d, i, 1);
        if (!IsHigh) Invoke(nameof(SpawnSlow), 2f);
    }

    public void Unset()
    {
        IsHigh = false;
        SpawnSlow();
        StartCoroutine(nameof(Set));
    }

    IEnumerator Set()
    {
        Log("Start Set");
        yield return new WaitForSeconds(10f);
        Log("FInish Set");
        IsHigh = true;
        Invoke(nameof(Unset), 10f);
    }

    // Effects that have ended, per template, oldest first, to be placed again: at one a frame,
    // making a copy each time would be most of what a run allocates. One that ended in this very
    // frame waits for the next, as its removal would have.
    readonly List<Queue<(GameObject go, int frame)>> retired = new();

    void Place(int effect, int at, int parent)
    {
        // Missing scene data places nothing rather than stopping the chains.
        if (effect >= Effects.Count || at >= SpawnPoint.Count || parent >= SpawnPoint.Count) return;
        while (retired.Count <= effect) retired.Add(new Queue<(GameObject, int)>());
        var pool = retired[effect];
        while (pool.Count > 0 && pool.Peek().frame < Time.frameCount)
        {
            var go = pool.Dequeue().go;
            if (go.IsDestroyRequested) continue;
            var t = go.transform;
            t.SetParent(SpawnPoint[parent], worldPositionStays: false);
            t.position = SpawnPoint[at].position;
            t.rotation = EffectRotation;
            go.GetComponent<EffectLife>()?.Restart();
            go.SetActive(true);
            return;
        }
        MakeNew(effect, at, parent, pool);
    }

    // Apart from Place, so the closure over the pool is made only with a new copy, not on every placement.
    void MakeNew(int effect, int at, int parent, Queue<(GameObject go, int frame)> pool)
    {
        var made = Instantiate(Effects[effect], SpawnPoint[at].position, EffectRotation, SpawnPoint[parent]);
        var life = made.GetComponent<EffectLife>();
        if (life != null) life.Retire = g => pool.Enqueue((g, Time.frameCount));
    }
}
