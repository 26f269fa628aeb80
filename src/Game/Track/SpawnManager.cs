using System.Collections;
using System.Globalization;
using System.Numerics;
using Trilane.Game.Run;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Track;

/// <summary>
/// Fills the three lanes: waves of two obstacles at a shrinking interval, energy cells and coin
/// trails by the last digit of the wave count, and the track's turn every 20 to 40 seconds.
/// Spawn index k lies in lane k mod 3 (0 right, 1 centre, 2 left).
/// </summary>
public sealed class SpawnManager : Behaviour
{
    public List<Transform> SpawnPoint = new();
    public Template? Obstacle;
    public List<Template> energy = new();
    public Template? coin;
    /// <summary>Its rotation is given to every energy cell and coin.</summary>
    public Transform? en50;
    /// <summary>Base column of the wave, then raised by one per obstacle.</summary>
    public int diff;
    /// <summary>Completed waves; its last digit drives cells, trails and speed-ups.</summary>
    public int tot;
    public int EnerLev;
    public int CoinTot;
    /// <summary>Lane shift of the coin trail, wrapped to 0 once it reaches 3.</summary>
    public int d;
    public int rand;
    public int wantToSpawn;
    public int n;
    /// <summary>Seconds between waves.</summary>
    public float distance = 1.3f;
    public bool IsSpawning;
    public GameObject? player;
    /// <summary>Holds waves, trails and the turn; nothing in the game sets it.</summary>
    public bool pause;
    public bool CanGo = true;
    public bool IsAtCentre = true;
    public bool IsAtAngle;
    /// <summary>Turn animator: "ToLeft" and "ToCentre".</summary>
    public Animator? anim;
    /// <summary>Second turn animator: "Rotate" and "Normal".</summary>
    public Animator? anim2;
    public int number;
    /// <summary>Obstacle columns of the last late wave.</summary>
    public int[] prevCol = { 0, 0 };
    /// <summary>Obstacle columns of the late wave before that.</summary>
    public int[] prev2col = { 0, 0 };
    /// <summary>The turn sets the interval to 1.0 minus this.</summary>
    public float var;

    bool toldNoPlayer;

    protected override void Awake()
    {
        EnerLev = Prefs.GetInt(PrefKeys.EnergyVar);
    }

    protected override void Start()
    {
        Invoke(nameof(Spawn), 0f);
        StartCoroutine(nameof(Rotate));
    }

    protected override void Update()
    {
        if (d >= 3) d = 0;
    }

    /// <summary>One wave; schedules the next after <see cref="distance"/> seconds.</summary>
    public void Spawn()
    {
        IsSpawning = true;
        if (!pause)
        {
            var (c, points) = ReadPlayer();
            int b = Random.Range(0, 3);
            diff = b;
            int energySpot;
            if (points <= 35)
            {
                // Opening: the player's own lane and the next one up.
                for (int i = 0; i < 2; i++)
                {
                    Place(Obstacle, c + i, Quaternion.Identity);
                    diff++;
                }
                energySpot = c + 2;
            }
            else
            {
                for (int i = 0; i < 2; i++)
                {
                    int k = (i + diff) % 3;
                    // Never the same pair of columns three waves running.
                    if (i == 1 && k == prevCol[1] && prevCol[0] == prev2col[0])
                    {
                        Log("situation_ NewColon(2) = OldColon(2): " + prevCol[1] + "__PlacedColon(1) = OldColon(1) :" + prev2col[0]);
                        k = 3 - prevCol[1] - prevCol[0];
                        Log("newColon = " + k);
                    }
                    Place(Obstacle, k, Quaternion.Identity);
                    Log("spawned: " + i);
                    prev2col[i] = prevCol[i];
                    prevCol[i] = k;
                    diff++;
                }
                energySpot = diff + 2;
            }

            string t = tot.ToString(CultureInfo.InvariantCulture);
            if (t.EndsWith('0') || t.EndsWith('5') || (t.EndsWith('7') && EnerLev == 1))
            {
                int j = EnerLev == 1 ? 0 : Random.Range(0, 2);
                Place(EnergyTemplate(j), energySpot, CellRotation);
            }
            if (t.EndsWith('3'))
                Place(EnergyTemplate(EnerLev == 1 ? 0 : 2), energySpot, CellRotation);

            wantToSpawn = Random.Range(0, 3);
            Log(wantToSpawn.ToString(CultureInfo.InvariantCulture));
            if ((wantToSpawn == 1 || wantToSpawn == 2) && (t.EndsWith('2') || t.EndsWith('8')))
            {
                CoinTot = 0;
                n = Random.Range(10, 40);
                rand = Random.Range(0, 4);
                Invoke(nameof(Scoin), 0.15f);
            }

            if (t.EndsWith('9'))
            {
                // Compared widened to double, as the tuning was made: 1.3, 1.05, 0.8, 0.55, then 0.53.
                if ((double)distance >= 0.79) distance -= 0.25f;
                else if ((double)distance > 0.54) distance -= 0.02f;
            }
            tot++;
        }
        IsSpawning = false;
        Invoke(nameof(Spawn), distance);
    }

    /// <summary>One coin of the current trail.</summary>
    void Scoin()
    {
        if (pause) return;
        if (!IsSpawning && CoinTot < n)
        {
            Place(coin, d + rand, CellRotation);
            CoinTot++;
            StartCoroutine(nameof(Wait));
        }
        string s = CoinTot.ToString(CultureInfo.InvariantCulture);
        if ((s.StartsWith('1') && s.EndsWith('5')) || (s.StartsWith('3') && s.EndsWith('0'))) d++;
    }

    IEnumerator Wait()
    {
        yield return new WaitForSeconds(0.08f);
        Scoin();
    }

    IEnumerator Rotate()
    {
        yield return new WaitForSeconds(Random.Range(20f, 40f));
        if (pause) yield break;
        distance = 1.0f - var;
        anim?.SetTrigger("ToLeft");
        anim2?.SetTrigger("Rotate");
        StartCoroutine(nameof(Centre));
        IsAtCentre = false;
        IsAtAngle = true;
    }

    IEnumerator Centre()
    {
        yield return new WaitForSeconds(Random.Range(7f, 13f));
        if (pause) yield break;
        if ((double)distance > 0.54) distance -= 0.1f;
        anim?.SetTrigger("ToCentre");
        StartCoroutine(nameof(Rotate));
        anim2?.SetTrigger("Normal");
        IsAtCentre = true;
        IsAtAngle = false;
    }

    Quaternion CellRotation => en50?.rotation ?? Quaternion.Identity;

    Template? EnergyTemplate(int j) => j < energy.Count ? energy[j] : null;

    /// <summary>The player's lane and points; lane 1 and 0 points when the scene has no player.</summary>
    (int lane, int points) ReadPlayer()
    {
        var mp = player?.GetComponent<MovePlayer>();
        if (mp == null)
        {
            if (!toldNoPlayer) Log("spawner has no player; placing for lane 1 and 0 points");
            toldNoPlayer = true;
            return (1, 0);
        }
        // A lane outside 0..2 would point past the spawn list; fold it back into the lanes.
        return (((mp.colon % 3) + 3) % 3, mp.Points);
    }

    /// <summary>A copy at a spawn point, as its child keeping its world position.</summary>
    void Place(Template? template, int index, Quaternion rotation)
    {
        // Short scene data places nothing rather than stopping the wave chain.
        if (template == null || index < 0 || index >= SpawnPoint.Count) return;
        var point = SpawnPoint[index];
        Instantiate(template, point.position, rotation, point);
    }
}
