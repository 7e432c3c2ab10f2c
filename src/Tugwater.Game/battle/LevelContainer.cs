/*
 * Holds the state of a loaded level and drives its match from opening to verdict. Awake works out
 * how many ropes exist, and Start hooks StartGame and EndGame to the LevelManager events.
 * StartGame runs a camera tour in a coroutine, which hands control to the leaders and a second
 * later starts the timer. Update watches that timer and calls LastScene once; its coroutine
 * decides the ropes in turn, waits for their judgements and ends the level by score.
 */
using System.Collections;
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The record of the loaded level (crowd groups, leaders, ropes with their stand points, handlers, stations,
/// strengths and flags, pools, score) and its match: the opening tour, the timer watch, the closing
/// sequence and the deciders of the ropes.
/// </summary>
public partial class LevelContainer : Behaviour
{
    public GameObject allies = null!;
    public GameObject enemies = null!;
    public GameObject npcList = null!;
    public PlayerController player = null!;
    public EnemyAI enemy = null!;
    /// <summary>
    /// In each of these pairs, entry 0 is destroyed when the rope is decided, while entry 1 stays
    /// as the parent of the pullers and is counted for pull and verdict.
    /// </summary>
    public GameObject[] allyPoints = new GameObject[2];
    public GameObject[] enemyPoints = new GameObject[2];
    public GameObject[] allyPoints2 = new GameObject[2];
    public GameObject[] enemyPoints2 = new GameObject[2];
    public GameObject[] allyPoints3 = new GameObject[2];
    public GameObject[] enemyPoints3 = new GameObject[2];
    public GameObject[] allyPoints4 = new GameObject[2];
    public GameObject[] enemyPoints4 = new GameObject[2];
    public GameObject? rope;
    public GameObject? rope2;
    public GameObject? rope3;
    public GameObject? rope4;
    public GameObject[] ropeHandlers = new GameObject[2];
    public GameObject[] ropeHandlers2 = new GameObject[2];
    public GameObject[] ropeHandlers3 = new GameObject[2];
    public GameObject[] ropeHandlers4 = new GameObject[2];
    public GameObject pool = null!;
    public GameObject? pool2;
    public GameObject camFollower = null!;
    public bool allyRopeReady;
    public bool enemyRopeReady;
    public bool allyRope2Ready;
    public bool enemyRope2Ready;
    public bool allyRope3Ready;
    public bool enemyRope3Ready;
    public bool allyRope4Ready;
    public bool enemyRope4Ready;
    /// <summary>
    /// Set when a rope is decided, and by Awake for ropes the level lacks; OtherRopesEnded needs
    /// all the others set.
    /// </summary>
    public bool isEnded;
    public bool isEnded2;
    public bool isEnded3;
    public bool isEnded4;
    /// <summary>
    /// Scratch field: EndGame, Judge and Celebrate overwrite it with whichever figure they animate,
    /// so don't rely on its value between calls.
    /// </summary>
    public Animator? animator;
    public float balance;
    public float str;
    public float enemyStr;
    public float balance2;
    public float str2;
    public float enemyStr2;
    public float balance3;
    public float str3;
    public float enemyStr3;
    public float balance4;
    public float str4;
    public float enemyStr4;
    /// <summary>
    /// Within a pair the index picks the rope: 0 is rope 1 and 1 is rope 2 here, 0 is rope 3 and 1
    /// is rope 4 in reinforce2.
    /// </summary>
    public GameObject[] reinforce = new GameObject[2];
    public GameObject[] enemyReinforce = new GameObject[2];
    public GameObject[] reinforce2 = new GameObject[2];
    public GameObject[] enemyReinforce2 = new GameObject[2];
    public int backLevel;
    public bool third;
    public bool fourth;
    public bool[] isBatteDone = new bool[4];
    public GameObject? npc1;
    public GameObject? npc2;
    public GameObject? npc3;
    public GameObject? npc4;
    /// <summary>
    /// Latch that lets Update start the closing sequence only once, since the time stays at or
    /// below zero on later frames.
    /// </summary>
    public bool timesUp;
    /// <summary>
    /// Zero means no rope was lost; Judge subtracts 1 for each loss.
    /// </summary>
    public int score;

    // --- creation: the rope count --------------------------------------------------------------

    protected override void Awake()
    {
        isBatteDone = new bool[4];
        // Tested from the highest rope down, so the first one alive gives the rope count. With
        // rope3 as the highest, only rope 4 is marked ended and done.
        if (rope4.IsAlive())
        {
            third = true;
            fourth = true;
        }
        else if (rope3.IsAlive())
        {
            third = true;
            isEnded4 = true;
            isBatteDone[3] = true;
        }
        else if (rope2.IsAlive())
        {
            isEnded3 = isEnded4 = true;
            isBatteDone[2] = isBatteDone[3] = true;
        }
        else if (rope.IsAlive())
        {
            isEnded2 = isEnded3 = isEnded4 = true;
            isBatteDone[1] = isBatteDone[2] = isBatteDone[3] = true;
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
        if (Input.GetKeyDown(Key.Space)) LevelManager.instance!.Success();
        var ui = UIManager.instance!;
        if (ui.time <= 0 && !timesUp)
        {
            ui.timer.SetActive(false);
            timesUp = true;
            LastScene();
        }
    }

    /// <summary>
    /// Level 1 shows only the first station before the player; other levels tour the stations, so
    /// they need reinforce[1] as well.
    /// </summary>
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
    /// Control passes to the leaders after 1 s and the timer starts after 2 s.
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
    /// Each station shown takes 1 s: two stations hand over at 2 s, three at 3 s, four at 4 s, and
    /// the timer follows 1 s later.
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
    /// Raises the camera speed from the tour's 2 to 10 for following the player.
    /// </summary>
    private static void StartTimer()
    {
        CameraManager.instance!.speed = 10;
        var ui = UIManager.instance!;
        ui.timerReady = true;
        ui.timer.SetActive(true);
    }

    public void LastScene()
    {
        // Both leaders are stopped before the ropes are decided, and the camera gets the
        // coroutine's first second to reach the pool.
        player.canPlay = false;
        enemy.canPlay = false;
        StartCoroutine(EndGameCam());
        var cam = CameraManager.instance!;
        cam.speed = 2;
        cam.target = pool.Transform;
    }

    private IEnumerator EndGameCam()
    {
        yield return new WaitForSeconds(1);
        Pool1();
        // A level without rope 2 has no live pulling point here, and Decide would need one.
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
            // Judge runs 1.3 s after Pool1 or Pool3, so this 2 s wait, like the one above, lets
            // the last judgement reach score before it is read. Shortening it below 1.3 s would
            // end the level on an incomplete score.
            yield return new WaitForSeconds(2);
        }
        if (score != 0) LevelManager.instance!.Fail();
        else LevelManager.instance!.Success();
    }
}
