/*
 * Keeps the pointer's event object from press to release and rereads its position each frame, so
 * input is the drag measured from the press point and returns to zero on release.
 */
using System.Numerics;
using Tugwater.Engine;

namespace Tugwater.Game;

/// <summary>Turns a finger drag on its element into a steering vector, -1..1 per axis.</summary>
[RequireComponent(typeof(NonDrawingGraphic))]
public class InputManager : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public PointerEventData? eventData;
    public bool useCursor = true;
    private RectTransform cursor = null!;
    public static InputManager? instance;
    private Vector2 startedPos;
    private Vector2 delta;
    public Vector2 input;
    public float maxDistance = 100;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void Start()
    {
        // The first child must be a RectTransform, or this cast throws.
        cursor = (RectTransform)Transform.GetChild(0);
        cursor.LocalScale = Vector3.Zero;
    }

    public void OnPointerDown(PointerEventData data)
    {
        eventData = data;
        startedPos = data.Position;
    }

    public void OnPointerUp(PointerEventData data)
    {
        // With no event held, Update returns early, so the zeroed input below stays until the next
        // press.
        eventData = null;
        delta = Vector2.Zero;
        startedPos = Vector2.Zero;
        input = Vector2.Zero;
    }

    protected override void Update()
    {
        if (eventData is null) return;
        delta = eventData.Position - startedPos;
        // Each axis is clamped on its own: with maxDistance 100, a drag of (150, -30) gives (1,
        // -0.3), and a full diagonal has length about 1.41.
        delta.X = Math.Clamp(delta.X, -maxDistance, maxDistance);
        delta.Y = Math.Clamp(delta.Y, -maxDistance, maxDistance);
        input = delta / maxDistance;
    }
}
