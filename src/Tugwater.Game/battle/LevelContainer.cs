/*
 * Runs a level from its opening to its verdict. Awake works out how many ropes there are;
 * startEvent then leads to StartGame, whose coroutine tours the stations, hands control to both
 * leaders and, a second later, starts the timer. Update watches the time and calls LastScene once,
 * which stops the leaders and lets EndGameCam decide the ropes pool by pool. Each lost rope lowers
 * score through Judge, and EndGameCam turns the final score into success or failure.
 */
using System.Collections;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The record of the loaded level (crowd groups, leaders, the ropes' records, pools, score) and its match: the
/// opening tour, the timer watch, the closing sequence and the deciders of the ropes.
/// </summary>
public partial class LevelContainer : Behaviour
{
    /// <summary>
    /// Pool compares a fallen figure's parent with allies and enemies to tell a follower from a
    /// thrown puller.
    /// </summary>
    public GameObject allies = null!;
    public GameObject enemies = null!;
    public GameObject npcList = null!;
    public PlayerController player = null!;
    public EnemyAI enemy = null!;
    /// <summary>The ropes, rope N at index N - 1; the numbered names (<c>allyPoints2</c>, <c>str3</c> ...) are aliases onto them.</summary>
    public RopeRecord[] ropes = RopeRecord.Four();
    public GameObject pool = null!;
    /// <summary>
    /// May be absent; whether it is alive decides if EndGameCam plays the second half.
    /// </summary>
    public GameObject? pool2;
    public GameObject camFollower = null!;
    /// <summary>
    /// Scratch shared by the verdict and the dancing pullers: it holds whichever animator was
    /// fetched last.
    /// </summary>
    public Animator? animator;
    public int backLevel;
    /// <summary>
    /// Set for three or more ropes; BodiesPath picks the first pool's bodies by it.
    /// </summary>
    public bool third;
    public bool fourth;
    public bool[] isBatteDone = new bool[4];
    // Numbered, but no rope's: the templates may set them and nothing reads them.
    public GameObject? npc1;
    public GameObject? npc2;
    public GameObject? npc3;
    public GameObject? npc4;
    public bool timesUp;
    /// <summary>
    /// Minus the number of ropes judged lost: two losses give -2.
    /// </summary>
    public int score;

    // --- creation: the rope count --------------------------------------------------------------

    protected override void Awake()
    {
        isBatteDone = new bool[4];
        // The highest rope present counts the ropes; every rope above it is closed from the start.
        int count = 4;
        while (count > 0 && !Rope(count).rope.IsAlive()) count--;
        // With no rope at all, nothing is closed or flagged.
        if (count == 0) return;
        // With rope 3 as the highest alive, count is 3: third is set, fourth is left alone, and
        // the loop closes rope 4. Lower ropes are not checked, so a gap beneath the highest stays
        // open.
        if (count >= 3) third = true;
        if (count == 4) fourth = true;
        for (int r = count + 1; r <= 4; r++)
        {
            Rope(r).isEnded = true;
            isBatteDone[r - 1] = true;
        }
    }

    // --- the match -------------------------------------------------------------------------------

    protected override void Start()
    {
        LevelManager.instance!.startEvent.AddListener(StartGame);
        LevelManager.instance.endGameEvent.AddListener(EndGame);
    }

    protected override void Update()
    {
        var ui = UIManager.instance!;
        // The time stays at or below zero on later frames; without timesUp each of them would
        // start another closing sequence and decide the ropes again.
        if (ui.time <= 0 && !timesUp)
        {
            ui.timer.SetActive(false);
            timesUp = true;
            LastScene();
        }
    }

    public void StartGame()
    {
        var cam = CameraManager.instance!;
        cam.speed = 2;
        if (GameManager.instance!.level == 1)
        {
            cam.target = reinforce[0].Transform;
            StartCoroutine(GetPlayerTarget());
        }
        else
        {
            cam.target = reinforce[1].Transform;
            StartCoroutine(Reinforce2());
        }
    }

    /// <summary>
    /// Level 1 shows only rope 1's station for a second, then gives control with the swipe
    /// tutorial.
    /// </summary>
    private IEnumerator GetPlayerTarget()
    {
        float wait = 1;
        yield return new WaitForSeconds(wait);
        CameraManager.instance!.target = player.Transform;
        LevelManager.instance!.tutor.SwipeTutorial();
        HandOver();
        yield return new WaitForSeconds(wait);
        StartTimer();
    }

    /// <summary>
    /// Visits the stations of ropes 2, 1, 4 and 3, a second each, leaving out the second pool's
    /// missing ones. Control comes after 2 s with two ropes and 4 s with four.
    /// </summary>
    private IEnumerator Reinforce2()
    {
        float wait = 1;
        var cam = CameraManager.instance!;
        cam.target = reinforce[1].Transform;
        yield return new WaitForSeconds(wait);
        cam.target = reinforce[0].Transform;
        yield return new WaitForSeconds(wait);
        if (reinforce2[0].IsAlive() && reinforce2[1].IsAlive())
        {
            cam.target = reinforce2[1].Transform;
            yield return new WaitForSeconds(wait);
            cam.target = reinforce2[0].Transform;
            yield return new WaitForSeconds(wait);
        }
        else if (reinforce2[0].IsAlive())
        {
            cam.target = reinforce2[0].Transform;
            yield return new WaitForSeconds(wait);
        }
        cam.target = player.Transform;
        HandOver();
        yield return new WaitForSeconds(wait);
        StartTimer();
    }

    private void HandOver()
    {
        player.canPlay = true;
        enemy.StartGame();
        LevelManager.instance!.spwanEvent.Invoke();
    }

    /// <summary>
    /// Runs a second after HandOver, so the leaders can move before the timer shows; the camera
    /// also goes from the tour's speed of 2 to 10.
    /// </summary>
    private static void StartTimer()
    {
        CameraManager.instance!.speed = 10;
        var ui = UIManager.instance!;
        ui.timerReady = true;
        ui.timer.SetActive(true);
    }

    /// <summary>
    /// Stops both leaders before the camera leaves for the first pool, a second ahead of the first
    /// decision.
    /// </summary>
    public void LastScene()
    {
        player.canPlay = false;
        enemy.canPlay = false;
        StartCoroutine(EndGameCam());
        var cam = CameraManager.instance!;
        cam.speed = 2;
        cam.target = pool.Transform;
    }

    /// <summary>
    /// With two pools, ropes 1 and 2 are decided at 1 s, ropes 3 and 4 at 2.5 s, and the verdict
    /// falls at 4.5 s; with one pool it falls at 3 s.
    /// </summary>
    private IEnumerator EndGameCam()
    {
        yield return new WaitForSeconds(1);
        Pool1();
        if (allyPoints2[1].IsAlive()) Pool2();
        if (pool2.IsAlive())
        {
            yield return new WaitForSeconds(1);
            CameraManager.instance!.target = pool2.Transform;
            yield return new WaitForSeconds(0.5f);
            Pool3();
            if (allyPoints4[1].IsAlive()) Pool4();
            yield return new WaitForSeconds(2);
        }
        else
        {
            // Must outlast the 1.3 s between Decide and Judge, as must the wait in the other
            // branch; a shorter one would read score before a loss had lowered it.
            yield return new WaitForSeconds(2);
        }
        // One lost rope is enough to fail the level, however many were won.
        if (score != 0) LevelManager.instance!.Fail();
        else LevelManager.instance!.Success();
    }
}
