using System.Numerics;
using Trekline.Engine;
using Trekline.Player;

/// <summary>
/// Turns touches and tilt into commands for the character: a vertical swipe jumps, a horizontal
/// swipe turns at a corner or changes lane, and tilting moves between lanes. It reads the input
/// once per frame while a run is in progress; the game flow controller starts and stops it.
/// </summary>
public sealed class InputController : WorldSingleton<InputController>
{

    public bool freeHorizontalMovement;
    public bool swipeToMoveHorizontally;
    public Vector2 swipeDistance = new(40f, 40f);
    public float swipeSensitivty = 2f;
    public float accelerometerRightSlotValue = 0.25f;
    public float accelerometerSensitivity = 0.1f;
    private Vector2 touchStartPosition;
    private bool acceptInput;
    private PlayerController? playerController;

    protected override void OnCreated()
    {
        Enabled = false; // no input reaches a character before the first run
    }

    /// <summary>A run starts or goes on after a revive: input is read from now on.</summary>
    public void StartGame()
    {
        playerController = PlayerController.For(World);
        touchStartPosition = Vector2.Zero;
        Enabled = true;
        acceptInput = true;
    }

    public void GameOver()
    {
        Enabled = false;
    }

    protected override void OnFrame()
    {
        if (playerController == null) return;
        if (Input.TouchCount == 1) HandleTouch(Input.GetTouch(0), playerController);
        if (!swipeToMoveHorizontally) CheckHorizontalPosition(Input.Acceleration.X);
    }

    private void HandleTouch(Touch touch, PlayerController player)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                touchStartPosition = touch.Position;
                break;
            case TouchPhase.Moved:
                if (acceptInput) CheckSwipe(touch.Position, player);
                break;
            case TouchPhase.Stationary:
                acceptInput = true;
                break;
            default: // ended or cancelled
                if (acceptInput && Vector2.DistanceSquared(touch.Position, touchStartPosition) < 100f) player.Attack(); // a tap
                acceptInput = true;
                break;
        }
    }

    /// <summary>A stroke becomes a swipe once it is long and steep (or flat) enough; the gesture keeps its start until then.</summary>
    private void CheckSwipe(Vector2 position, PlayerController player)
    {
        Vector2 delta = position - touchStartPosition;
        float ax = delta.X == 0f ? 1f : delta.X;
        float ratio = MathF.Abs(delta.Y / ax);
        if (ratio > swipeSensitivty && MathF.Abs(delta.Y) > swipeDistance.Y)
        {
            if (delta.Y > 0f) player.Jump(false);
            else if (delta.Y < 0f) player.Slide();
            acceptInput = false;
            touchStartPosition = position;
        }
        else if (ratio < 1f / swipeSensitivty && MathF.Abs(ax) > swipeDistance.X)
        {
            bool right = ax > 0f;
            if (!swipeToMoveHorizontally || player.AbovePlatform(true)) player.Turn(right, true);
            else if (freeHorizontalMovement) player.MoveHorizontally(ax);
            else player.ChangeSlots(right);
            acceptInput = false;
        }
    }

    /// <summary>Tilt changes lanes with a margin, so the character does not flicker between two of them; it always passes the centre.</summary>
    private void CheckHorizontalPosition(float tiltValue)
    {
        PlayerController player = playerController!;
        if (freeHorizontalMovement)
        {
            player.MoveHorizontally(tiltValue);
            return;
        }
        float r = accelerometerRightSlotValue, s = accelerometerSensitivity;
        switch (player.currentSlotPosition)
        {
            case SlotPosition.Left:
                if (tiltValue > s - r) player.ChangeSlots(SlotPosition.Center);
                break;
            case SlotPosition.Right:
                if (tiltValue < r - s) player.ChangeSlots(SlotPosition.Center);
                break;
            default:
                if (tiltValue < -r) player.ChangeSlots(SlotPosition.Left);
                else if (tiltValue > r) player.ChangeSlots(SlotPosition.Right);
                break;
        }
    }
}
