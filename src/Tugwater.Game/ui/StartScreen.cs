using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>
/// The start screen's promise kept: a drag on the play area, an arrow key or a pad's stick (the desktop's
/// steering finger) starts the level as PLAY does. It also tells the lens what the screen's button and prompt
/// cover, so the level, the leader included, shows above them.
/// </summary>
public class StartScreen : Behaviour
{
    /// <summary>How far a drag goes, as a share of a full steer, before it starts the level: a tap does not.</summary>
    public const float StartingDrag = 0.25f;

    public MainPanel panel = null!;
    public RectTransform button = null!;
    public Text prompt = null!;
    public SettingsPanel? settings;
    bool started;

    protected override void Start() => LevelManager.instance!.startEvent.AddListener(() => started = true);

    protected override void Update()
    {
        if (started || !panel.GameObject.ActiveInHierarchy) return;
        // A player in the menus (the settings unfolded, the keyboard's or pad's focus showing) is not steering.
        if (EventSystem.FocusedButton is not null || settings is { IsOpen: true }) return;
        var steer = InputManager.instance;
        if (steer.IsAlive() && steer!.input.Length() >= StartingDrag) panel.OnPressStart();
    }

    /// <summary>The screen rectangles (pixels, y down) of the button and of the prompt's words.</summary>
    public void CoveredRects(List<Rect> into)
    {
        into.Clear();
        into.Add(button.GetScreenRect());
        into.Add(TextExtent.Of(prompt));
    }
}
