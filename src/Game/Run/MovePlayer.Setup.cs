using System.Collections;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Run;

// Set-up, the frame and physics steps, and the three-lane movement with its edge falls.
public sealed partial class MovePlayer
{
    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        LoadCoins();
        Wallet.Of(Engine).Changed += OnWalletChanged;

        passcode = Prefs.GetString(PrefKeys.Password);
        Username = Prefs.GetString(PrefKeys.PlayerRegistred);
        Selection = Prefs.GetInt(PrefKeys.Skin);
        TerSel = Prefs.GetInt(PrefKeys.Terrain);
        lifevar = UpgradeLevel(PrefKeys.LifeVar);
        coinvar = UpgradeLevel(PrefKeys.CoinVar);
        language = Settings.Of(Engine).Language;

        life += lifevar;

        LoadRecord();
        LoadControl();
        LoadSet();
        LoadVolume();

        // The body is the first renderer of the player, depth first: its own, or the first one below it.
        var body = gameObject.GetComponentInChildren<MeshRenderer>();
        ApplyMaterial(body, materials, Selection, "skin");
        ApplyMaterial(Terreno?.GetComponent<MeshRenderer>(), TerrainMaterial, TerSel, "terrain");

        singleton = this;
        TimesC = -1;

        ownDetector = GetComponent<MobileInut>();
        if (ControlWithTouch && ownDetector != null) ownDetector.enabled = false;
    }

    MobileInut? ownDetector;

    /// <summary>
    /// The swipe detector: the class-wide one, the last made, when it belongs to this run's
    /// engine, as it always does while one game runs; otherwise the one on this object. A run
    /// replayed beside the game in the same process (the service's check, a second test host)
    /// then never reads the other's swipes or switches the other's detector.
    /// </summary>
    MobileInut? Detector => MobileInut.Istance is { } d && d.Engine == Engine && !d.gameObject.IsDestroyed ? d : ownDetector;

    /// <summary>The shop sells levels 0 to 5; a stored value outside them would take coins or lives away.</summary>
    int UpgradeLevel(string key)
    {
        int level = Prefs.GetInt(key);
        if (level is >= 0 and <= MaxUpgradeLevel) return level;
        int kept = Math.Clamp(level, 0, MaxUpgradeLevel);
        Log($"upgrade level {level} of \"{key}\" does not exist; using {kept}");
        return kept;
    }

    const int MaxUpgradeLevel = 5;

    // The stored number comes from outside the run; a stale or corrupt one falls back to the first look.
    void ApplyMaterial(MeshRenderer? target, List<Material> list, int index, string what)
    {
        if (target == null || list.Count == 0) return;
        if (index < 0 || index >= list.Count)
        {
            Log($"{what} {index} does not exist; using {what} 0");
            index = 0;
        }
        target.material = list[index];
    }

    void LoadControl()
    {
        var settings = Settings.Of(Engine);
        switch (settings.Control)
        {
            case 0:
                controlWithSwipe = true;
                ControlWithTouch = false;
                settings.Control = 1;
                Engine.LoadScene("Level");
                break;
            case 1:
                controlWithSwipe = false;
                ControlWithTouch = true;
                break;
            // Any other number: only the keys move the player.
        }
    }

    void LoadSet()
    {
        isVel = Prefs.GetString(PrefKeys.IsVel) == "true";
        // The speed ability has its own, quicker set of moves.
        (right, left, centre, centre2, start) = isVel
            ? ("velright", "velleft", "velcentre", "velcentre2", "StartVel")
            : ("SwipeRight", "SwipeLeft", "ToCentre", "ToCentre2", "Start");
        anim?.SetBool("IsVel", isVel);
    }

    protected override void Start() => anim?.SetTrigger(start);

    protected override void OnDestroy() => Wallet.Of(Engine).Changed -= OnWalletChanged;

    protected override void Update()
    {
        // A player who has left the window cannot see the run: it holds until they are back.
        bool watched = Input.HasFocus;
        if (!watched) HoldWhileAway();
        if (HasToCount && watched) ContinueCountdownStep();
        if (IsWaiting) ResumeCountdownStep();
        if (times != null) times.value = Val;
        if (HasFalled) WantsToContinue(_Info);

        colon = IsRight ? 0 : IsCentre ? 1 : IsLeft ? 2 : colon;

        if (Input.EscapeDown && !IsDead) Pause2();
        if (IsPause && !HasToReposition) return;

        // A switched-off detector keeps its last flags; reading them again would replay one swipe every frame.
        var detector = Detector;
        bool swipes = controlWithSwipe && detector != null && detector.isActiveAndEnabled;
        bool swipeR = swipes && detector!.SwipeRight;
        bool swipeL = swipes && detector!.SwipeLeft;
        if (swipeR || (Input.GetKeyDown("d") && !IsInDecision) || (SwipeRight && HasToReposition))
        {
            MoveRight();
            if (SwipeRight && HasToReposition) ClearLaneRequests();
        }
        else if (swipeL || (Input.GetKeyDown("a") && !IsInDecision) || (SwipeLeft && HasToReposition))
        {
            MoveLeft();
            if (SwipeLeft && HasToReposition) ClearLaneRequests();
        }

        UpdateUi();
        point();
        Energ();
        Life();
    }

    protected override void FixedUpdate()
    {
        if (!(HasToReposition || (!IsPause && ControlWithTouch))) return;
        if (SwipeRight) MoveRight();
        else if (SwipeLeft) MoveLeft();
        ClearLaneRequests();
    }

    void ClearLaneRequests()
    {
        SwipeRight = false;
        SwipeLeft = false;
        IsDoing1 = false;
        IsDoing = false;
    }

    void MoveRight()
    {
        if (IsRight)
        {
            anim?.SetTrigger("FallRight");
            fallsUnderway.Add(StartCoroutine(nameof(EndAnim)));
            Resume = "ResumeFromRight";
        }
        else if (IsCentre)
        {
            anim?.SetTrigger(right);
            SetLane(isRight: true);
        }
        else
        {
            anim?.SetTrigger(centre2);
            SetLane(isCentre: true);
        }
    }

    void MoveLeft()
    {
        if (IsRight)
        {
            anim?.SetTrigger(centre);
            SetLane(isCentre: true);
        }
        else if (IsCentre)
        {
            anim?.SetTrigger(left);
            SetLane(isLeft: true);
        }
        else
        {
            anim?.SetTrigger("FallLeft");
            fallsUnderway.Add(StartCoroutine(nameof(EndAnim)));
            Resume = "ResumeFromLeft";
        }
    }

    void SetLane(bool isRight = false, bool isCentre = false, bool isLeft = false)
    {
        IsRight = isRight;
        IsCentre = isCentre;
        IsLeft = isLeft;
    }

    public void pointerUpRight()
    {
        if (!ControlWithTouch || IsDoing) return;
        IsDoing1 = true;
        SwipeRight = true;
        SwipeLeft = false;
    }

    public void pointerUpLeft()
    {
        if (!ControlWithTouch || IsDoing1) return;
        IsDoing = true;
        SwipeLeft = true;
        SwipeRight = false;
    }

    // Every edge fall starts its own wait; a paid continuation settles all of them (see BuyContinue).
    readonly List<Coroutine?> fallsUnderway = new();

    // The fall animation plays out before the run stops.
    IEnumerator EndAnim()
    {
        yield return new WaitForSeconds(0.6f);
        HasFalled = true;
        _Info = TextPick.Of(InfoStringFall, language);
        EndCause = Replay.RunEnd.Fell;
    }

    /// <summary>The detector may be missing from a scene; switching it is then a no-op.</summary>
    void SetDetector(bool on)
    {
        var detector = Detector;
        if (detector != null) detector.enabled = on;
    }

    void SetLaneButtons(bool shown)
    {
        for (int i = 0; i < 2 && i < buttonMove.Count; i++) buttonMove[i]?.SetActive(shown);
    }
}
